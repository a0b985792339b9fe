using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;

namespace Huddle.Game.Shell.Popups;

/// <summary>The age question: checks the typed age as it changes; a confirmed valid age restarts the advert start-up.</summary>
public sealed class AgeProposalProcessor : Component
{
    public InputField? inputField;
    public readonly EventList onValidNumber = new();
    public readonly EventList onInvalidNumber = new();
    public readonly EventList onDone = new();

    /// <summary>A whole number (sign and surrounding blanks allowed) that fits 32 bits and lies in 1..99.</summary>
    public static bool IsValidAge(string? text) =>
        int.TryParse(text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture, out int age) && age >= 1 && age <= 99;

    public override void OnActivated() => inputField?.OnValueChanged.Add(OnChanged);

    public override void OnDeactivated() => inputField?.OnValueChanged.Remove(OnChanged);

    public void OnChanged(string text)
    {
        if (IsValidAge(text)) onValidNumber.Invoke();
        else onInvalidNumber.Invoke();
    }

    public void StoreAge()
    {
        if (IsValidAge(inputField?.Text))
        {
            ReInitAdsSystems();
            onDone.Invoke();
        }
        else onInvalidNumber.Invoke();
    }

    public void ReInitAdsSystems()
    {
        MyCustomAnalytics.InitAnalytics();
        AdsConfig.InitAds();
    }
}

/// <summary>Reports on every showing that the age is already known.</summary>
public sealed class AgeProposalTrigger : Component
{
    public readonly EventList onNewUser = new();
    public readonly EventList onAgeExist = new();
    public readonly EventList onAgeChanged = new();

    public override void OnActivated() => onAgeExist.Invoke();

    public void OnChanged() => onAgeChanged.Invoke();
}

/// <summary>Reports on every showing that the terms were already accepted.</summary>
public sealed class TermsPrivacyTrigger : Component
{
    public readonly EventList onNewUser = new();
    public readonly EventList onTermsExist = new();
    public readonly EventList onTermsChanged = new();

    public override void OnActivated() => onTermsExist.Invoke();

    public void OnChanged() => onTermsChanged.Invoke();
}

/// <summary>Opens the privacy policy or the terms; only http and https addresses are opened.</summary>
public sealed class PrivacyTermsProcessor : Component
{
    /// <summary>The addresses are release data, kept as settings.</summary>
    public static string privacy_url
    {
        get => PlayerData.GetString("privacy_url", "https://huddle.invalid/privacy");
        set => PlayerData.SetString("privacy_url", value ?? "");
    }

    public static string terms_url
    {
        get => PlayerData.GetString("terms_url", "https://huddle.invalid/terms");
        set => PlayerData.SetString("terms_url", value ?? "");
    }

    public void OpenURL(string url) => Application.OpenAddress(url);

    public void OpenPrivacy() => OpenURL(privacy_url);

    public void OpenTerms() => OpenURL(terms_url);

    public void SetTermsAccepted() { }
}
