namespace Talvoro.Utilities;

/// <summary>Marks a text field as the name of a scene, for editors; it does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneAttribute : Attribute { }
