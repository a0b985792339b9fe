using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Looks;

// Game3D is one unit, not four layers: Match, Characters, Looks and Kit use each other both ways (a character reads
// its match and wears its looks, the match seats characters, the kit wires all three), so the layer test checks
// only what Game3D uses outside itself. A folder says what a piece is about; this one holds the looks: seat
// colours, modular models, items and the character previews.

/// <summary>A seat-coloured part of a character: re-target it to a seat and repaint.</summary>
public interface ICharacterIndexShader
{
    void SetColorOffset(int new_offset);
}

/// <summary>Marks the components on a model's root that follow a phone's seat.</summary>
public interface INetworkCharacterIndexing : ICharacterIndexShader { }

/// <summary>Material property names the appliers set.</summary>
public static class ColourProps
{
    public const string ColorCloth = "_ColorCloth";
    public const string ColorSkin = "_ColorSkin";
    public const string TexBody = "_TexBody";
    public const string TexCloth = "_TexCloth";
    public const string TexSkin = "_TexSkin";
    public const string Color = "_Color";
    public const string ModSkin = "ColorSkin";
    public const string ModCloth = "ColorCloth";
    public const string ModHair = "ColorHair";
    public const string ModLegs = "ColorLegs";
    public const string ModBoots = "ColorBoots";

    public static void SetOnAll(MeshRenderer? r, string name, Color c)
    {
        if (r == null) return;
        foreach (var m in r.Materials) m?.SetColor(name, c);
    }
}

/// <summary>Paints a body piece of a classic model: cloth and skin colours and the worn cloth's textures.</summary>
public sealed class PColourShaderCharacter : Component, ICharacterIndexShader
{
    public int offset;
    public CharacterColours? colours;
    public ListClothes? clothes;
    public bool dont_change_material;
    public Color custom_skin_colour = Color.Black;
    public bool use_custom_skin_colour;
    public Color custom_cloth_colour = Color.Black;
    public bool use_custom_cloth_colour;
    public MeshRenderer? _renderer;

    MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();
    CharacterColours Colours => colours ?? CharacterColours.Default;

    void ClothColour() => SetClothColour(use_custom_cloth_colour ? custom_cloth_colour : Colours.GetClothColor(offset));
    void SkinColour() => SetSkinColour(use_custom_skin_colour ? custom_skin_colour : Colours.GetSkinColor(offset));

    void Wear()
    {
        if (!dont_change_material && clothes?.GetCurrentCloth(offset) is { } cloth) SetClothMaterial(cloth);
        ClothColour();
        SkinColour();
    }

    public void SetClothColour(Color c) => ColourProps.SetOnAll(Renderer, ColourProps.ColorCloth, c);
    public void SetSkinColour(Color c) => ColourProps.SetOnAll(Renderer, ColourProps.ColorSkin, c);
    public void SetSkinColour(int clr_index) => SetSkinColour(Colours.GetSkinColorByIndex(clr_index));

    public void SetClothMaterial(ClothParams? cloth)
    {
        var r = Renderer;
        if (r == null || cloth == null) return;
        foreach (var m in r.Materials)
        {
            if (m == null) continue;
            m.SetTexture(ColourProps.TexBody, cloth.tex_body);
            m.SetTexture(ColourProps.TexCloth, cloth.tex_cloth);
            m.SetTexture(ColourProps.TexSkin, cloth.tex_skin);
        }
    }

    public void SetWearId(string wear_id) => SetClothMaterial(clothes?.GetObjectById(wear_id));

    // Subscribed from the first activation to removal, not per activation: every add or remove rebuilds the
    // seat's invocation lists, which hold every model's pieces, so toggling a crowd of models allocated kilobytes.
    // While inactive the handlers do nothing; activation repaints everything.
    PlayerData.OnColourChanged? onColours;
    Action? onSkin;
    PlayerDataValueString.OnValueChanged? onWear;
    bool subscribed;

    void Subscribe()
    {
        onColours ??= () => { if (IsActiveAndEnabled) ClothColour(); };
        onSkin ??= () => { if (IsActiveAndEnabled) SkinColour(); };
        onWear ??= () => { if (IsActiveAndEnabled) Wear(); };
        PlayerData.on_colour_changed += onColours;
        var d = PlayerData.GetPlayerData(offset);
        d.player_skin_colour.on_changed += onSkin;
        d.player_wear.on_changed += onWear;
        subscribed = true;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        PlayerData.on_colour_changed -= onColours;
        var d = PlayerData.GetPlayerData(offset);
        d.player_skin_colour.on_changed -= onSkin;
        d.player_wear.on_changed -= onWear;
    }

    public override void OnActivated()
    {
        if (!subscribed) Subscribe();
        Wear();
    }

    public override void OnRemoved() => Unsubscribe();

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        bool was = subscribed;
        Unsubscribe();
        offset = new_offset;
        if (was) Subscribe();
        // The new seat's cloth too, not only its colours: a model dressed for seat 2 must not keep seat 0's cloth.
        Wear();
    }
}

/// <summary>A part tinted from one stored colour index of the seat, with a phone seat's own value on the host.</summary>
public class PColourShaderCommon : Component, ICharacterIndexShader
{
    public int offset;
    public CharacterColours? colours;
    public Func<int, PlayerDataValueInt>? colourValue;
    public Func<RemoteCharacterLooks, int>? colourNetworkValue;
    public string shaderColour = ColourProps.Color;
    public MeshRenderer? _renderer;
    PlayerDataValueInt? subscribed;

    public void Refresh()
    {
        if (!IsAlive) return;
        var r = _renderer ??= GetComponent<MeshRenderer>();
        if (r == null) return;
        var looks = RemoteLooks.Of(offset);
        int index = looks != null && colourNetworkValue != null ? colourNetworkValue(looks) : colourValue?.Invoke(offset).value ?? 0;
        ColourProps.SetOnAll(r, shaderColour, (colours ?? CharacterColours.Default).GetClothColorAtIndex(index));
    }

    protected void Subscribe()
    {
        Unsubscribe();
        subscribed = colourValue?.Invoke(offset);
        if (subscribed != null) subscribed.on_changed += refresh ??= Refresh;
        Refresh();
    }

    // One handler for the component's life: a crowd's kept models join and leave at every use.
    Action? refresh;

    protected void Unsubscribe()
    {
        if (subscribed != null) subscribed.on_changed -= refresh;
        subscribed = null;
    }

    public override void OnActivated() => Subscribe();
    public override void OnDeactivated() => Unsubscribe();
    public override void OnRemoved() => Unsubscribe();

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        Unsubscribe();
        offset = new_offset;
        if (IsActiveAndEnabled) Subscribe();
        Refresh();
    }
}

public sealed class PColourShaderPHands : PColourShaderCommon
{
    public override void OnCreate()
    {
        colourValue = seat => PlayerData.GetModularInfo(seat).clrPHands;
        colourNetworkValue = r => r.modularPClrHand;
        shaderColour = ColourProps.Color;
    }
}

public sealed class PColourShaderPLegs : PColourShaderCommon
{
    public override void OnCreate()
    {
        colourValue = seat => PlayerData.GetModularInfo(seat).clrPLegs;
        colourNetworkValue = r => r.modularPClrLeg;
        shaderColour = ColourProps.Color;
    }
}

/// <summary>
/// A painter that follows one seat's hair colour while active: it joins the colour's change event on activation,
/// leaves it on deactivation, and moves over on a seat change, repainting each time.
/// </summary>
public abstract class PHairColourFollower : Component
{
    public int offset;

    protected abstract void Paint();

    // One handler for the piece's life: a kept piece joins and leaves at every use.
    Action? painter;
    Action Painter => painter ??= Paint;

    public override void OnActivated()
    {
        PlayerData.GetPlayerData(offset).player_hair_colour.on_changed += Painter;
        Paint();
    }

    public override void OnDeactivated() => PlayerData.GetPlayerData(offset).player_hair_colour.on_changed -= Painter;

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        bool live = IsActiveAndEnabled;
        if (live) OnDeactivated();
        offset = new_offset;
        if (live) PlayerData.GetPlayerData(offset).player_hair_colour.on_changed += Painter;
        Paint();
    }
}

/// <summary>Paints hair with the seat's hair colour.</summary>
public sealed class PColourShaderHair : PHairColourFollower, ICharacterIndexShader
{
    public CharacterColours? colours;
    public MeshRenderer? _renderer;

    CharacterColours Colours => colours ?? CharacterColours.Default;

    protected override void Paint()
    {
        if (!IsAlive) return;
        ColourProps.SetOnAll(_renderer ??= GetComponent<MeshRenderer>(), ColourProps.Color, Colours.GetHairColor(offset));
    }

    public void SetHairColour(Color c) => ColourProps.SetOnAll(_renderer ??= GetComponent<MeshRenderer>(), ColourProps.Color, c);
    public void SetHairColour(int clr_index) => SetHairColour(Colours.GetHairColorByIndex(clr_index));
}

/// <summary>Paints a modular part: skin, cloth, hair, legs and boots colours of its seat.</summary>
public sealed class PColourShaderModular : Component, ICharacterIndexShader
{
    public int offset;
    public CharacterColours? colours;
    public MeshRenderer? _renderer;
    public bool destroyed;

    void Repaint()
    {
        if (destroyed || colours == null || !IsAlive) return;
        var r = _renderer ??= GetComponent<MeshRenderer>();
        if (r == null) return;
        var looks = RemoteLooks.Of(offset);
        var legs = looks != null ? colours.GetLegsColorByIndex(looks.modularClrPants) : colours.GetLegsColor(offset);
        var boots = looks != null ? colours.GetLegsColorByIndex(looks.modularClrBoots) : colours.GetBootsColor(offset);
        ColourProps.SetOnAll(r, ColourProps.ModSkin, colours.GetSkinColor(offset));
        ColourProps.SetOnAll(r, ColourProps.ModCloth, colours.GetClothColor(offset));
        ColourProps.SetOnAll(r, ColourProps.ModHair, colours.GetHairColor(offset));
        ColourProps.SetOnAll(r, ColourProps.ModLegs, legs);
        ColourProps.SetOnAll(r, ColourProps.ModBoots, boots);
    }

    // Subscribed from the first activation to removal with one handler, since a crowd's pieces going out and in
    // again made and dropped six handlers each time. Once deactivated it paints nothing more, as before.
    Action? repaint;
    PlayerData.OnColourChanged? onColours;
    bool subscribed;

    void Subscribe()
    {
        var d = PlayerData.GetPlayerData(offset);
        var m = PlayerData.GetModularInfo(offset);
        repaint ??= () => { if (IsActiveAndEnabled) Repaint(); };
        onColours ??= () => repaint();
        d.player_hair_colour.on_changed += repaint;
        d.player_skin_colour.on_changed += repaint;
        d.player_cloth_colour.on_changed += repaint;
        m.clrLegs.on_changed += repaint;
        m.clrBoots.on_changed += repaint;
        PlayerData.on_colour_changed += onColours;
        subscribed = true;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        var d = PlayerData.GetPlayerData(offset);
        var m = PlayerData.GetModularInfo(offset);
        d.player_hair_colour.on_changed -= repaint;
        d.player_skin_colour.on_changed -= repaint;
        d.player_cloth_colour.on_changed -= repaint;
        m.clrLegs.on_changed -= repaint;
        m.clrBoots.on_changed -= repaint;
        PlayerData.on_colour_changed -= onColours;
    }

    public override void OnActivated()
    {
        if (!subscribed) Subscribe();
        Repaint();
    }

    public override void OnDeactivated() => destroyed = true;

    public override void OnRemoved()
    {
        Unsubscribe();
        destroyed = true;
    }

    public void Init(int offset, CharacterColours colours)
    {
        this.colours = colours;
        if (offset == this.offset) Repaint();
        else SetColorOffset(offset);
    }

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        bool was = subscribed;
        Unsubscribe();
        offset = new_offset;
        if (was) Subscribe();
        Repaint();
    }
}

/// <summary>A part tinted with the seat's cloth colour (the player's colour).</summary>
public sealed class PColourShaderSkin : Component, ICharacterIndexShader
{
    public int offset;
    public CharacterColours? colours;
    public MeshRenderer? _renderer;

    void Paint()
    {
        if (!IsAlive) return;
        ColourProps.SetOnAll(_renderer ??= GetComponent<MeshRenderer>(), ColourProps.Color, (colours ?? CharacterColours.Default).GetClothColor(offset));
    }

    // Subscribed for the component's life, like the body pieces' appliers: see PColourShaderCharacter.
    PlayerData.OnColourChanged? onColours;

    public override void OnActivated()
    {
        if (onColours == null)
        {
            onColours = () => { if (IsActiveAndEnabled) Paint(); };
            PlayerData.on_colour_changed += onColours;
        }
        Paint();
    }

    public override void OnRemoved()
    {
        if (onColours != null) PlayerData.on_colour_changed -= onColours;
        onColours = null;
    }

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        offset = new_offset;
        Paint();
    }
}

/// <summary>A screen graphic in the seat's hair colour (the wardrobe's hair list).</summary>
public sealed class PColourHairImage : PHairColourFollower
{
    public Graphic? graphic;
    public CharacterColours? colours;

    protected override void Paint()
    {
        var g = graphic ??= GetComponent<Graphic>();
        if (g != null) g.Color = (colours ?? CharacterColours.Default).GetHairColor(offset);
    }

    public void SetHairColour(Color c)
    {
        var g = graphic ??= GetComponent<Graphic>();
        if (g != null) g.Color = c;
    }
}

/// <summary>Base of the switchers that follow the global seat-colour rotation.</summary>
public abstract class PColourSwitcherBase : Component
{
    public override void OnActivated()
    {
        PlayerData.on_colour_changed += Repaint;
        Repaint();
    }

    public override void OnDeactivated() => PlayerData.on_colour_changed -= Repaint;

    protected abstract void Repaint();
}

public sealed class PColourMaterialSwitcher : PColourSwitcherBase
{
    public int offset;
    public ListMaterials? materials;

    protected override void Repaint()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = materials?.GetMaterial(offset);
        if (m != null) r.Material = m;
    }

    public void SetColorOffset(int new_offset)
    {
        if (new_offset == offset) return;
        offset = new_offset;
        Repaint();
    }
}

public sealed class PColourObjSwitcher : PColourSwitcherBase
{
    public sealed class SwitchGroup
    {
        public int colour;
        public SceneObject?[] objects_visible = [];
        public SceneObject?[] objects_hidden = [];
    }

    public SwitchGroup[] switch_groups = [];

    protected override void Repaint()
    {
        int c = PlayerData.player_colour.value;
        foreach (var g in switch_groups)
        {
            bool on = g.colour == c;
            foreach (var o in g.objects_visible) if (o != null && o.IsAlive) o.SetActive(on);
            foreach (var o in g.objects_hidden) if (o != null && o.IsAlive) o.SetActive(!on);
        }
    }
}

public sealed class PColourRectSize : PColourSwitcherBase
{
    public int offset;
    public Vector2[] dimensions = [];

    protected override void Repaint()
    {
        int i = PlayerData.GetColourIndexByOffset(offset);
        if (i < dimensions.Length && Object.Transform is RectTransform rt) rt.SetSize(dimensions[i]);
    }
}

public sealed class PColourWorldSpriteSwitcher : PColourSwitcherBase
{
    public int offset;
    public Color[] colours = [];

    protected override void Repaint()
    {
        int i = PlayerData.GetColourIndexByOffset(offset);
        if (i < colours.Length && GetComponent<ShapeRenderer>() is { } s) s.Color = colours[i];
    }
}

public sealed class PColourSpriteSwitcher : PColourSwitcherBase
{
    public int offset;
    public CharacterColours? colours;
    public Sprite? commonSprite;
    public Sprite?[] sprites = [];

    protected override void Repaint() => OnColourChanged();

    public void OnColourChanged()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        int i = PlayerData.GetColourIndexByOffset(offset);
        var indexed = i < sprites.Length ? sprites[i] : null;
        if (colours != null)
        {
            img.Sprite = commonSprite ?? indexed;
            img.Color = colours.GetClothColor(offset).WithAlpha(img.Color.A);
        }
        else img.Sprite = indexed;
    }
}

public sealed class PColourClrsSwitcher : PColourSwitcherBase
{
    public int offset;
    public CharacterColours? characterColours;
    public Color[] colours = [];

    protected override void Repaint() => OnColourChanged();

    public void OnColourChanged()
    {
        var g = GetComponent<Graphic>();
        if (g == null) return;
        if (characterColours != null)
        {
            var c = characterColours.GetClothColor(offset);
            g.Color = colours.Length > 0 ? c.WithAlpha(colours[0].A) : c;
        }
        else
        {
            int i = PlayerData.GetColourIndexByOffset(offset);
            if (i < colours.Length) g.Color = colours[i];
        }
    }

    public void SetColourIndex(int index)
    {
        offset = index;
        OnColourChanged();
    }
}
