/*
 * Checks that the game's assembly loads and gives its title.
 */
namespace Swirl.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void TitleIsTheGame() => Assert.Equal("Swirl", GameInfo.Title);
}
