namespace Talvoro.Ads;

/// <summary>Listeners get the displayed unit.</summary>
public class SceneAdDisplayEvent : SceneAdUnitEvent { }
