namespace Knockabout.Game.Content;

/// <summary>
/// The game's pages outside it, set here and nowhere else: the main menu's "Rate us" and "More games" open them.
/// The project's own page is the default for both. A button whose page is not set is not shown at all, rather than
/// leading somewhere that is not the game's.
/// </summary>
public static class GameLinks
{
    /// <summary>The project's own page, where both buttons lead unless given pages of their own. Empty: none yet.</summary>
    public static string? ProjectPage = "";

    /// <summary>Where "Rate us" leads (the game's store page, when it has one); empty: <see cref="ProjectPage"/>.</summary>
    public static string? RatePage = "";

    /// <summary>Where "More games" leads (the maker's listing); empty: <see cref="ProjectPage"/>.</summary>
    public static string? MoreGamesPage = "";

    public static string Rate => Pick(RatePage);
    public static string MoreGames => Pick(MoreGamesPage);

    private static string Pick(string? own) => !string.IsNullOrWhiteSpace(own) ? own : ProjectPage ?? "";
}
