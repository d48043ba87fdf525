using Tidefall.Platform.Services;

namespace Tidefall.Platform.Tests.Services;

public sealed class UserFoldersTests
{
    [Theory]
    [InlineData("/home/ana/Bilder", "/srv/pics", "/home/ana/Bilder")]  // the tool's answer comes first
    [InlineData("/home/ana", "/srv/pics", "/srv/pics")]                // the home folder means none is set
    [InlineData("/home/ana/", null, "/home/ana/Pictures")]
    [InlineData(null, "/srv/pics", "/srv/pics")]                       // no tool
    [InlineData(null, "pics", "/home/ana/Pictures")]                   // a relative setting is not trusted
    [InlineData("not/absolute", null, "/home/ana/Pictures")]
    public void The_pictures_folder_is_the_tools_answer_then_the_setting_then_the_home_pictures(string? tool, string? setting, string expected)
    {
        string? Env(string name) => name switch { "HOME" => "/home/ana", "XDG_PICTURES_DIR" => setting, _ => null };
        Assert.Equal(expected, UserFolders.Pictures(Env, () => tool));
    }
}
