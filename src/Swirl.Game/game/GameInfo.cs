namespace Swirl.Game;

public static class GameInfo
{
    public const string Title = "Swirl";
}
