/*
 * Records the player's answer about advert consent and opens the policy and terms pages. Accept,
 * Reject and the back button, which Start ties to Reject, end in Answer, which stores the choice,
 * informs the adverts controller if there is one, and hides the card. Policy and Terms go through
 * the replaceable OpenUrl.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>The advert-consent question: accept, reject, or read the policy and terms first.</summary>
public sealed class UIPopupGameTerm : Component
{
    /// <summary>
    /// The box is a writable cell held per game, so setting OpenUrl in one game leaves the others
    /// on the default.
    /// </summary>
    private static readonly GameLocal<StrongBox<Action<string>>> _openUrl = new(static () => new StrongBox<Action<string>>(OpenInBrowser));

    /// <summary>Opens an address in the browser; replaced in tests.</summary>
    public static Action<string> OpenUrl
    {
        get => _openUrl.Value.Value!;
        set => _openUrl.Value.Value = value;
    }

    public void Accept() => Answer("1", "true");

    public void Reject() => Answer("0", "false");

    private bool _backRegistered;

    // Back (Escape) answers as "No, thanks" does, as back closes the newest popup everywhere else.
    protected internal override void Start()
    {
        if (!GameManager.HasInstance || GameSession.Current.IsConsentAnswered) return;
        GameManager.Instance.AddButtonBackAction(Reject);
        _backRegistered = true;
    }

    private void Answer(string consent, string analytics)
    {
        // This delegate equals the one given in Start, having the same target and method.
        if (_backRegistered && GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(Reject);
        _backRegistered = false;
        PlayerPrefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, consent);
        // Set before the controller is told, so an update that reads the session finds the new
        // answer.
        GameSession.Current.AdsConsent = consent;
        if (AdsController.HasInstance) AdsController.Instance.UpdateConsentAds();
        GameAnalyser.Instance.LogEvent("user_anser_consent_ads", analytics);
        GameSession.Current.IsConsentAnswered = true;
        GameObject.SetActive(false);
    }

    public void Policy() => OpenUrl(GameServices.Settings.PrivacyPolicyUrl);

    public void Terms() => OpenUrl(GameServices.Settings.TermsOfServiceUrl);

    /// <summary>Only web addresses, passed as one argument: a setting never becomes a command line.</summary>
    public static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn("Not a web address: " + url);
            return;
        }
        try
        {
            // Windows needs the shell to hand an address to the default browser; without it the
            // address would be taken as a program's file name.
            if (OperatingSystem.IsWindows()) Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            else
            {
                var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
                Process.Start(psi);
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing opener program lands here, so the game carries on without the page.
            Log.Warn("Cannot open the browser: " + ex.Message);
        }
    }
}
