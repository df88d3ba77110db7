namespace Talvoro.Ads;

/// <summary>Listeners get the closed unit.</summary>
public class SceneAdCloseEvent : SceneAdUnitEvent { }
