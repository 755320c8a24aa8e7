using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Manor.Engine.Platform.Online;

/// <summary>
/// What the game and the board server say to each other: JSON over HTTP, every request but registration signed
/// with the player's secret. The signature is an HMAC-SHA256 over the method, the path with its query, the
/// timestamp, a one-time nonce and the SHA-256 of the body, so a request cannot be altered, replayed or reused for
/// another player; the server refuses timestamps outside <see cref="ReplayWindowSeconds"/> and nonces it has seen.
/// </summary>
public static class OnlineProtocol
{
    public const string PlayerHeader = "X-Manor-Player";
    public const string TimeHeader = "X-Manor-Time";
    public const string NonceHeader = "X-Manor-Nonce";
    public const string SignatureHeader = "X-Manor-Signature";
    public const int ReplayWindowSeconds = 120;
    /// <summary>Scores are whole milliseconds strictly between 0 and 99 minutes (the game's (0, 5940) s rule).</summary>
    public const long MaxScoreExclusive = 5_940_000;
    public const int MaxNameLength = 32;
    public const int MaxEntriesPerRequest = 100;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The signature of one request, in base64.</summary>
    public static string Sign(ReadOnlySpan<byte> secret, string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        Span<byte> bodyHash = stackalloc byte[32];
        SHA256.HashData(body, bodyHash);
        string canonical = string.Join('\n', method.ToUpperInvariant(), pathAndQuery,
            unixSeconds.ToString(CultureInfo.InvariantCulture), nonce, Convert.ToHexString(bodyHash));
        return Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>Compares two signatures in constant time.</summary>
    public static bool SignaturesEqual(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>A fresh nonce: 16 random bytes in hex.</summary>
    public static string NewNonce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// A board name as shown to other players: control and format characters removed, whitespace trimmed and
    /// collapsed, capped at <see cref="MaxNameLength"/> characters (never splitting a surrogate pair); null when
    /// nothing is left. Names are plain text: nothing in them is markup.
    /// </summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var sb = new StringBuilder(Math.Min(name.Length, 64));
        bool space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate) continue;
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (space) { sb.Append(' '); space = false; }
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(rune.ToString());
        }
        return sb.Length == 0 ? null : sb.ToString();
    }

    public static string StartAtText(LeaderboardStartAt s) => s switch
    {
        LeaderboardStartAt.CenteredOnViewer => "viewer",
        LeaderboardStartAt.CenteredOnViewerOrTop => "viewer_or_top",
        _ => "top",
    };

    public static LeaderboardStartAt? ParseStartAt(string? s) => s switch
    {
        null or "" or "top" => LeaderboardStartAt.Top,
        "viewer" => LeaderboardStartAt.CenteredOnViewer,
        "viewer_or_top" => LeaderboardStartAt.CenteredOnViewerOrTop,
        _ => null,
    };
}

public sealed record RegisterRequest(string? Name);
public sealed record RegisterResponse(long Id, string Name, string Secret);
public sealed record PlayerDto(long Id, string Name);
public sealed record WriteEntryRequest(long Score, bool Force);
public sealed record WriteEntryResponse(bool DidUpdate, long StoredScore);
public sealed record EntryDto(int Rank, long Score, long PlayerId, string Name, long Timestamp);
public sealed record CountRequest(long Count);
public sealed record FieldsRequest(string Fields);
public sealed record AchievementUpdateDto(string Name, bool JustUnlocked);
public sealed record ProgressDto(string Name, bool IsUnlocked, long UnlockTime, long Count, string Bitfield);
public sealed record DefinitionDto(string Name, string Type, long Target, int BitfieldLength);
public sealed record PresenceRequest(string? Destination);
public sealed record PresenceDto(string? Destination, long SetAt);
public sealed record ErrorDto(string Error);
