using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>
/// What start-up runs and asks, filled by the layers above the start-up scene: the composition root
/// lists the services, the interface builds the consent card, the adverts start when the gate opens.
/// </summary>
public sealed class StartupPlan
{
    /// <summary>The service initialisations in order.</summary>
    public List<StartupStep> Steps { get; } = new();

    /// <summary>Whether remote configuration has arrived (the cloud service answers it); none means nothing to wait for.</summary>
    public Func<bool>? IsRemoteConfigLoaded { get; set; }

    /// <summary>Builds the consent card under the canvas; none means nobody can be asked.</summary>
    public Func<Transform?, Component?>? MakeConsentPopup { get; set; }

    /// <summary>Starts the advert service once the consent gate has let the player in.</summary>
    public Action? StartAdverts { get; set; }

    /// <summary>
    /// Steps marked <see cref="StartupStep.AfterFirstMenu"/> wait for the home menu's first frame
    /// (a returning player only; a first launch goes straight into a song and needs them all).
    /// </summary>
    public bool StepsAfterFirstMenu { get; set; }
}
