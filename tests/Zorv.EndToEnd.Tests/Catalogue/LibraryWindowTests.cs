/*
 * Drives the app by script from the first-run tutorial into the library, then judges the result
 * from its log and from pixel counts in screenshots. One test goes through a group's information
 * page and its collections to the camera; the other types in the search field and looks at which
 * cells remain. Each test gets its own CatalogueApp, hence its own data folder, so both begin with
 * the tutorial that ToLibrary expects.
 */
using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>The library: from the drawer to a group, its information, its collections, a search and the camera.</summary>
public sealed class LibraryWindowTests : IDisposable
{
    private readonly CatalogueApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void The_library_leads_to_a_group_its_collections_and_a_collection_opens_the_camera()
    {
        // The first five steps of ToLibrary end with the drawer open, so the drawer picture is
        // taken between them and the click on the library entry. A step added to or removed from
        // that array moves the split.
        string groups = m_app.Shot("01-groups.png"), info = m_app.Shot("02-group-info.png"), collections = m_app.Shot("03-collections.png"),
            camera = m_app.Shot("04-camera-with-collection.png"), drawer = m_app.Shot("00-drawer.png");
        // The library's way, with a picture of the open drawer on it.
        AppRun run = m_app.Run(ToLibrary[..5].Append($"screenshot {drawer}").Concat(ToLibrary[5..]).Concat(new[]
        {
            $"screenshot {groups}",
            FIRST_CELL_INFO, "wait-until screen CollectionsGroupInfoScreen", $"screenshot {info}",
            "key Escape", "wait-until screen CollectionsGroupScreen",
            FIRST_CELL, "wait-until screen CollectionsScreen", $"screenshot {collections}",
            FIRST_CELL, "wait-log App manager -> ShowCollectionsScreen with markers", "wait-until camera-interactive", $"screenshot {camera}",
            "quit",
        }));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Collection Group Info -> Set Data: ", run.Output);
        Assert.Contains("Item -> Open augmentation screen for item: ", run.Output);
        Screenshot list = Screenshot.Load(groups);
        Assert.True(list.Count(40, 230, 250, 460, (r, g, b) => r > 240 && g > 240 && b > 240) > 5000, "the first group's white card is drawn");
        Assert.True(list.Count(100, 160, 440, 180, (r, g, b) => r < 150 && g < 150 && b < 150) > 20, "the search hint is drawn");
        Screenshot infoShot = Screenshot.Load(info);
        Assert.True(infoShot.Count(50, 230, 480, 260, (r, g, b) => r + g + b < 200) > 200, "the description heading is drawn");
        // The camera was already up before the library opened, so the log is searched from the
        // collection's opening onwards; a line from that earlier showing must not satisfy the
        // check.
        Assert.Contains("AR Screen -> Before show", run.Output[run.Output.IndexOf("ShowCollectionsScreen with markers", StringComparison.Ordinal)..]);
    }

    [DisplayFact]
    public void Typing_in_the_search_bar_filters_the_cells()
    {
        string typed = m_app.Shot("05-search.png");
        AppRun run = m_app.Run(ToLibrary.Concat(new[]
        {
            FIRST_CELL, "wait-until screen CollectionsScreen",
            SEARCH_FIELD, "wait 1", "type Gal", "wait-until settled", $"screenshot {typed}", "quit",
        }));

        Assert.True(run.ExitCode == 0, run.Output);
        Screenshot shot = Screenshot.Load(typed);
        // The two boxes cover the right and left cells of the first row: under 500 near-white
        // pixels of 42,000 means no card, over 3,000 of 44,100 means a card.
        Assert.True(shot.Count(300, 240, 500, 450, (r, g, b) => r > 240 && g > 240 && b > 240) < 500, "the second cell has gone");
        Assert.True(shot.Count(40, 240, 250, 450, (r, g, b) => r > 240 && g > 240 && b > 240) > 3000, "the matching cell stays");
    }
}
