using System.Text;
using Mox.Engine;

namespace Tarsiel.Game.State;

/// <summary>Authored data files shipped in the "assets" folder next to the executable.</summary>
public static class GameAssets
{
    public const string BalanceFile = "data/balance.json";
    public const string RankLadderFile = "data/rank_ladder.txt";
    public const string PlayerNamesFile = "data/player_names.txt";

    /// <summary>The assets folder; tests and tools may point it elsewhere.</summary>
    public static string root { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string PathOf(string relative) => Path.Combine(root, relative);

    /// <summary>The whole file as text, or null (logged) when it is missing or unreadable.</summary>
    public static string? ReadText(string relative)
    {
        var path = PathOf(relative);
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warn($"asset {path} unreadable: {e.Message}");
            return null;
        }
    }
}
