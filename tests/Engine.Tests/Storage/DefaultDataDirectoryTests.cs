/*
 * Checks which folder the settings store picks for its data, from an XDG variable and a home
 * folder passed in, and by default.
 */
using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Engine.Tests.Storage;

public sealed class DefaultDataDirectoryTests
{
    /// <summary>
    /// Made absolute against the current directory, which gives a rooted path on Windows and Unix
    /// alike.
    /// </summary>
    private static readonly string Home = Path.GetFullPath("home-of-player");
    private static readonly string LocalShare = Path.Combine(Home, ".local", "share");

    public static TheoryData<string?, string> XdgCases => new()
    {
        { null, LocalShare },
        { "", LocalShare },
        { "relative/data", LocalShare },
        { Path.GetFullPath("xdg-data"), Path.GetFullPath("xdg-data") },
    };

    [Theory]
    [MemberData(nameof(XdgCases))]
    public void The_XDG_data_folder_is_used_only_when_it_is_an_absolute_path(string? variable, string expected)
    {
        Assert.Equal(expected, SettingsStore.XdgDataHome(variable, Home));
    }

    [Fact]
    public void The_default_folder_is_an_absolute_folder_of_the_game()
    {
        string folder = SettingsStore.DefaultDataDirectory();

        // The folder is passed as the message, so a failure shows the path.
        Assert.True(Path.IsPathFullyQualified(folder), folder);
        Assert.Equal("frontier-siege", Path.GetFileName(folder));
    }
}
