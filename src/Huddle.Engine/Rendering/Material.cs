using System.Numerics;

namespace Huddle.Engine;

/// <summary>A picture made in code: RGBA pixels (bottom row first) or a sprite the host renders once.</summary>
public sealed class Texture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row 0 at the bottom; null when the texture is a sprite.</summary>
    public byte[]? Pixels { get; }
    public Sprite? Sprite { get; }
    /// <summary>Repeat (for scrolling offsets) rather than clamp at the edges.</summary>
    public bool Repeat { get; init; } = true;
    public bool Smooth { get; init; } = true;
    public int Version { get; private set; }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (pixels.Length != Width * Height * 4) throw new ArgumentException("expected " + (Width * Height * 4) + " bytes of RGBA", nameof(pixels));
        Pixels = pixels;
    }

    public Texture(Sprite sprite)
    {
        Name = sprite.Name;
        Width = sprite.Width;
        Height = sprite.Height;
        Sprite = sprite;
    }

    /// <summary>Fills a texture from a function of the pixel's texture coordinate (0..1, centres of pixels).</summary>
    public static Texture Generate(string name, int width, int height, Func<float, float, Color> pixel, bool repeat = true)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel((x + 0.5f) / width, (y + 0.5f) / height).ToBytes();
                int i = (y * width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return new Texture(name, width, height, px) { Repeat = repeat };
    }

    /// <summary>Call after changing Pixels so the host uploads them again.</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => Name;
}

/// <summary>
/// A bag of named properties: colours, floats, textures and their offsets and scales. Code sets them by name
/// ("_Color", "_MainTex", "_ColorCloth"...); the renderer draws with the colour named by
/// <see cref="ColorProperty"/> and the texture named by <see cref="TextureProperty"/>.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    // Made on the first set: most materials (every copy a model's pieces take) hold a colour and nothing else.
    Dictionary<string, Color>? colors;
    Dictionary<string, float>? floats;
    Dictionary<string, Texture?>? textures;
    Dictionary<string, Vector2>? offsets;
    Dictionary<string, Vector2>? scales;

    public string Name { get; set; }
    /// <summary>The colour property the renderer draws with.</summary>
    public string ColorProperty { get; set; } = MainColor;
    /// <summary>The texture property the renderer draws with (its offset and scale too).</summary>
    public string TextureProperty { get; set; } = MainTexture;
    /// <summary>Drawn without light (flat colour), for effects and 2D pieces.</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn after the opaque pass, back to front, without writing depth. Also implied by a colour alpha below 1.</summary>
    public bool Transparent { get; set; }
    /// <summary>
    /// A named shader of the renderer's own (<see cref="WaterShader"/>); none: the lighting shader. A material with one
    /// draws one by one in the transparent pass.
    /// </summary>
    public string? Shader { get; set; }
    public int Version { get; private set; }

    /// <summary>
    /// Water: the texture sampled twice on world x and z (its scale is world units per repeat through the texture
    /// scale), the two layers scrolling across each other with scaled time at the speed of the float "_RippleSpeed"
    /// (default 1), lit like the rest and blended by the colour's alpha.
    /// </summary>
    public const string WaterShader = "water";
    public const string RippleSpeed = "_RippleSpeed";
    /// <summary>
    /// Water over a bed of this colour: drawn opaque in the opaque pass before the rest (the colour's alpha mixes the
    /// lit bed under the water), so nothing beneath it is shaded. Only with the water shader.
    /// </summary>
    public const string WaterBed = "_WaterBed";

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        if (color.HasValue) (colors = new())[MainColor] = color.Value;
    }

    public Material(Material other)
    {
        Name = other.Name;
        ColorProperty = other.ColorProperty;
        TextureProperty = other.TextureProperty;
        Unlit = other.Unlit;
        Transparent = other.Transparent;
        Shader = other.Shader;
        colors = Copy(other.colors);
        floats = Copy(other.floats);
        textures = Copy(other.textures);
        offsets = Copy(other.offsets);
        scales = Copy(other.scales);
    }

    static Dictionary<string, T>? Copy<T>(Dictionary<string, T>? from) => from is { Count: > 0 } ? new(from) : null;

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }
    public Texture? Texture { get => GetTexture(MainTexture); set => SetTexture(MainTexture, value); }
    public Vector2 TextureOffset { get => GetTextureOffset(MainTexture); set => SetTextureOffset(MainTexture, value); }

    public bool HasProperty(string name) =>
        colors?.ContainsKey(name) == true || floats?.ContainsKey(name) == true || textures?.ContainsKey(name) == true ||
        offsets?.ContainsKey(name) == true || scales?.ContainsKey(name) == true;

    /// <summary>An unset colour reads as white, so tints multiply to nothing.</summary>
    public Color GetColor(string name) => colors != null && colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) { (colors ??= new())[name] = value; Version++; }

    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { (floats ??= new())[name] = value; Version++; }

    public Texture? GetTexture(string name) => textures != null && textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? value) { (textures ??= new())[name] = value; Version++; }

    public Vector2 GetTextureOffset(string name) => offsets != null && offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 value) { (offsets ??= new())[name] = value; Version++; }

    public Vector2 GetTextureScale(string name) => scales != null && scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 value) { (scales ??= new())[name] = value; Version++; }

    /// <summary>What the renderer draws with: the colour, texture and its scale (xy) and offset (zw).</summary>
    public Color DrawColor => GetColor(ColorProperty);
    public Texture? DrawTexture => GetTexture(TextureProperty);
    public Vector4 DrawTextureTransform
    {
        get
        {
            var s = GetTextureScale(TextureProperty);
            var o = GetTextureOffset(TextureProperty);
            return new Vector4(s.X, s.Y, o.X, o.Y);
        }
    }

    public bool IsTransparent => Transparent || DrawColor.A < 0.999f || Shader != null;

    public override string ToString() => Name;
}
