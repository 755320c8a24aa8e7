using System.Text;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;

namespace Manor.Game.Platform;

/// <summary>
/// Starts the store's platform service for the whole game (it survives scene loads), reads the logged-in user,
/// and acts on deep links: at launch and whenever a new one targets the running game, the gauntlet (ordinary or
/// competition) or the darkness scene loads and the destination is published as rich presence.
/// The destination and message come from outside the game: they are only compared with the fixed names below,
/// and written to the log with control characters removed and their length capped.
/// </summary>
public class Vey_DeepLink : Behaviour
{
    public const string TheGauntletDestination = "TheGauntlet";
    public const string GauntletCompetitionDestination = "Gauntletcompetition";
    public const string TheDarknessDestination = "Thedarkness";
    public const string NormalMessage = "Normal";
    public const string CompetitionMessage = "Competition";
    /// <summary>Longest destination or message text written to the log.</summary>
    public const int MaxLoggedLength = 64;

    public int theGauntlet;
    public int thedarkness;
    public Quests_Manager? Qman;
    public ulong LoggedInUserID;

    StoreService? store;
    bool listening;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        Log.Info(" DP AWAKED DONT DESTROY");
    }

    protected override void Start()
    {
        Qman = FindFirst<Quests_Manager>();
        Log.Info(" QMAN ");
        if (Qman == null) Log.Warning("Vey_DeepLink: no Quests_Manager found; deep links cannot set the competition mode");
        store = StoreService.Of(World);
        store.Initialize(OnInitialized);
    }

    void OnInitialized(StoreMessage<bool> message)
    {
        if (IsDestroyed || store == null) return;
        if (message.IsError)
        {
            Log.Error(" Failed to Get Core Service");
            return;
        }
        store.GetLoggedInUser(OnLoggedInUser);
        store.AddLaunchIntentChangedListener(OnLaunchIntentChangeNotif);
        listening = true;
        deeplink();
    }

    public void OnLoggedInUser(StoreMessage<StoreUser> message)
    {
        Log.Info(" GET USER ID   ");
        if (message.IsError)
        {
            Log.Error("Cannot get logged in user");
            return;
        }
        LoggedInUserID = message.Data.Id;
        // The id identifies the player: it stays out of the log.
        Log.Info(" GET USER ID   ");
    }

    public void OnLaunchIntentChangeNotif(StoreMessage<LaunchDetails> message)
    {
        Log.Info(" ON Launch Intent start   ");
        if (message.IsError) return;
        deeplink();
        Log.Info(" ON Launch Intent ADD   ");
    }

    public void deeplink()
    {
        store ??= StoreService.Of(World);
        var details = store.GetLaunchDetails() ?? LaunchDetails.Normal;
        string destination = details.DestinationApiName ?? "";
        string message = details.DeeplinkMessage ?? "";
        Log.Info(" GET Launch Details   " + ForLog(destination) + "   " + ForLog(message));
        var options = new RichPresenceOptions();
        if (details.LaunchType != LaunchType.Deeplink) return;
        Log.Info("Deep Link API" + ForLog(destination));

        if (string.Equals(destination, GauntletCompetitionDestination, StringComparison.Ordinal))
        {
            Log.Info("Get Launched to Gauntlet");
            if (string.Equals(message, CompetitionMessage, StringComparison.Ordinal))
            {
                options.DestinationApiName = GauntletCompetitionDestination;
                Log.Info("Get Launched to Gauntlet Competition Based on Event Messages");
                SetCompetition(true);
            }
            else
            {
                options.DestinationApiName = TheGauntletDestination;
                SetCompetition(false);
            }
            Load(theGauntlet);
        }
        else if (string.Equals(destination, TheGauntletDestination, StringComparison.Ordinal))
        {
            if (string.Equals(message, NormalMessage, StringComparison.Ordinal))
            {
                options.DestinationApiName = TheGauntletDestination;
                Log.Info("Get Launched to Gauntlet Competition Based on Event Messages");
                SetCompetition(false);
                Load(theGauntlet);
            }
            else if (string.Equals(message, CompetitionMessage, StringComparison.Ordinal))
            {
                options.DestinationApiName = GauntletCompetitionDestination;
                Log.Info("Get Launched to Gauntlet Competition Based on Event Messages");
                SetCompetition(true);
                Load(theGauntlet);
            }
        }
        else if (string.Equals(destination, TheDarknessDestination, StringComparison.Ordinal))
        {
            options.DestinationApiName = TheDarknessDestination;
            Load(thedarkness);
        }
        store.SetRichPresence(options);
        Log.Info(" Set Rich Presence   ");
    }

    /// <summary>
    /// Loads the target scene and lets time and sound run again: a link can arrive while the pause menu has them
    /// stopped, and the new scene starts with its pause menu closed.
    /// </summary>
    void Load(int buildIndex)
    {
        World.GetModule<SceneManager>().LoadScene(buildIndex, LoadSceneMode.Single);
        Time.TimeScale = 1f;
        World.GetModule<AudioSystem>().Pause = false;
    }

    void SetCompetition(bool on)
    {
        if (Qman != null && !Qman.IsDestroyed) Qman.Competition = on;
    }

    public void cleanRichPresence()
    {
        (store ?? StoreService.Of(World)).ClearRichPresence();
        Log.Info(" Clear Rich Presence   ");
    }

    protected override void OnDestroy()
    {
        if (listening) store?.RemoveLaunchIntentChangedListener(OnLaunchIntentChangeNotif);
        cleanRichPresence();
    }

    /// <summary>Outside text made safe for one log line: control characters dropped, at most MaxLoggedLength characters.</summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedLength));
        foreach (var ch in text)
        {
            if (char.IsControl(ch) || ch is '\u2028' or '\u2029' || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format) continue;
            if (sb.Length >= MaxLoggedLength) { sb.Append("..."); break; }
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
