using Talvoro.Navigation;

namespace Quorrin;

/// <summary>The results the game's popups close with, named as the analytics report them.</summary>
public static class GameResults
{
    public static readonly PopupResult Ok = new("Ok");
    public static readonly PopupResult Yes = new("Yes");
    public static readonly PopupResult No = new("No");
    public static readonly PopupResult Close = new("Close");
}
