/*
 * Feeds AppPaths.DefaultPersistentDataPath a dictionary in place of the real environment and
 * checks that Zorv goes under XDG_DATA_HOME when that is absolute, while null, empty or relative
 * values fall back to .local/share under HOME.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Platform;

public class AppPathsTests
{
    [Theory]
    [InlineData("/data/home", "/home/ana", "/data/home/Zorv")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/Zorv")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/Zorv")]
    [InlineData("relative/dir", "/home/ana", "/home/ana/.local/share/Zorv")]
    public void Data_folder_follows_the_xdg_rules(string xdgDataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        Assert.Equal(expected, AppPaths.DefaultPersistentDataPath(name => environment.GetValueOrDefault(name)));
    }
}
