using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Widgets;

/// <summary>Shows the current language's text for a key in the text on the same object, and follows language switches.</summary>
public sealed class LocalizedText : Component
{
    public string LocalizationKey = "";
    /// <summary>Optional arguments for numbered placeholders in the text.</summary>
    public object?[]? FormatArgs;
    Text? text;

    public override void OnBegin()
    {
        Translate();
        LocalizationManager.LocalizationChanged += Translate;
    }

    // A text shown for the first time mid-frame would otherwise draw empty until its OnBegin.
    public override void OnActivated() => Translate();

    public override void OnRemoved() => LocalizationManager.LocalizationChanged -= Translate;

    public void SetKey(string key, params object?[] args)
    {
        LocalizationKey = key;
        FormatArgs = args.Length > 0 ? args : null;
        Translate();
    }

    public void Translate()
    {
        if (!IsAlive) return;
        text ??= GetComponent<Text>();
        if (text == null) return;
        var s = LocalizationManager.Localize(LocalizationKey);
        text.Value = FormatArgs != null ? Log.Format(s, FormatArgs) : s;
        if (!string.IsNullOrEmpty(LocalizationManager.font)) text.Font = LocalizationManager.font;
        else if (!LocalizationManager.missingFontLogged)
        {
            // Once: every text of a scene would otherwise repeat it.
            LocalizationManager.missingFontLogged = true;
            Log.Info("Font {0} not found in text: {1}", LocalizationManager.font, LocalizationKey);
        }
    }
}

/// <summary>Translates the options of the drop-down on the same object, in option order.</summary>
public sealed class LocalizedDropdown : Component
{
    public string[] LocalizationKeys = [];

    public override void OnBegin()
    {
        Translate();
        LocalizationManager.LocalizationChanged += Translate;
    }

    public override void OnRemoved() => LocalizationManager.LocalizationChanged -= Translate;

    public void Translate()
    {
        if (!IsAlive) return;
        var dd = GetComponent<Dropdown>();
        if (dd == null) return;
        for (int i = 0; i < LocalizationKeys.Length && i < dd.Options.Count; i++)
            dd.Options[i] = LocalizationManager.Localize(LocalizationKeys[i]);
        if (dd.CaptionText != null && dd.Value >= 0 && dd.Value < LocalizationKeys.Length)
            dd.CaptionText.Value = LocalizationManager.Localize(LocalizationKeys[dd.Value]);
    }
}

/// <summary>Shows the picture of the current language on the image of the same object.</summary>
public sealed class LocalizedImage : Component
{
    public sealed class LocalizedGroup
    {
        public string lang = "";
        public Sprite? sprite;
    }

    public LocalizedGroup[] localization = [];

    public override void OnBegin()
    {
        Localize();
        LocalizationManager.LocalizationChanged += Localize;
    }

    public override void OnRemoved() => LocalizationManager.LocalizationChanged -= Localize;

    public void Localize()
    {
        if (!IsAlive) return;
        var img = GetComponent<Image>();
        if (img == null) return;
        Sprite? pick = null;
        foreach (var g in localization) if (g.lang == LocalizationManager.Language) pick = g.sprite;
        if (pick != null) img.Sprite = pick;
    }
}
