// The stand-in of the ads service's consent step: the information update and the consent form, which shows
// while the settings require consent and no choice is stored yet. The choice is kept under "services/" in the
// persistent folder, so the form shows once. Answers come on the service thread.
using Fray.Engine.Diagnostics;

using Color = Fray.Engine.Color;

namespace Fray;

public static class LocalConsent
{
    public const string ChoiceFile = "consent.txt";

    static string ChoicePath => Path.Combine(ServiceLog.Folder, ChoiceFile);

    /// <summary>The stored choice ("granted" or "denied"), or none.</summary>
    public static string? StoredChoice
    {
        get
        {
            try { return File.Exists(ChoicePath) ? File.ReadAllText(ChoicePath).Trim() : null; }
            catch (IOException) { return null; }
        }
    }

    public static bool FormRequired => ServiceSettings.Current.ConsentRequired && string.IsNullOrEmpty(StoredChoice);

    /// <summary>Requests the consent-information update (default parameters); answered with an error or none.</summary>
    public static void RequestInfoUpdate(Action<string?> onUpdated) =>
        LocalService.Reply(ServiceSettings.Consent, () => onUpdated(null), error => onUpdated(error));

    /// <summary>
    /// Loads and shows the form when required (main thread); answered after the user dismissed it, or at once
    /// when none is required, with an error or none.
    /// </summary>
    public static void LoadAndShowFormIfRequired(Action<string?> onDismissed)
    {
        if (!FormRequired)
        {
            LocalService.Post(() => onDismissed(null));
            return;
        }
        ServiceScreen.Show(new ConsentPage(choice =>
        {
            Store(choice);
            LocalService.Post(() => onDismissed(null));
        }));
    }

    static void Store(string choice)
    {
        try
        {
            Directory.CreateDirectory(ServiceLog.Folder);
            File.WriteAllText(ChoicePath, choice);
        }
        catch (Exception e)
        {
            Log.Warning("consent choice not stored: " + e.Message);
        }
    }
}

/// <summary>The consent form: two choices, either of which dismisses it.</summary>
sealed class ConsentPage(Action<string> onChoice) : ServicePage
{
    public void Choose(bool consent)
    {
        if (IsClosed) return;
        Finish();
        onChoice(consent ? "granted" : "denied");
    }

    protected override void DrawPage(float w, float h)
    {
        var k = Scale(w, h);
        float top = h * 0.25f, bottom = h * 0.75f, x = 70 * k, width = w - 140 * k;
        Box(40 * k, top, w - 80 * k, bottom - top, new Color(0.95f, 0.95f, 0.97f));
        Text(x, top + 30 * k, width, "Your privacy", 44 * k, new Color(0.1f, 0.1f, 0.15f));
        Text(x, top + 110 * k, width, "This game shows ads. May our ad", 26 * k, new Color(0.2f, 0.2f, 0.25f));
        Text(x, top + 150 * k, width, "partners use your data to choose them?", 26 * k, new Color(0.2f, 0.2f, 0.25f));
        if (Button(x, bottom - 220 * k, width, 80 * k, "Consent", 30 * k)) Choose(true);
        if (Button(x, bottom - 120 * k, width, 80 * k, "Do not consent", 30 * k)) Choose(false);
    }
}
