/*
 * Switches its object on or off at each shown screen by looking up the screen's name in a list.
 */
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Shows its object only on the screens it names.</summary>
public class ActivateInScreens : Behaviour
{
    public List<string> ScreenNames = new();

    protected override void Awake()
    {
        GameObject.SetActive(false);
        ScreenView.OnScreenShown += OnScreenShown;
    }

    protected override void OnDestroy() => ScreenView.OnScreenShown -= OnScreenShown;

    public void OnScreenShown(ScreenView screen)
    {
        // An empty list leaves the object as it is, which after Awake means inactive.
        if (ScreenNames.Count == 0) return;
        GameObject.SetActive(ScreenNames.Contains(screen.Name));
    }
}
