using Talvoro.Platform;

namespace Talvoro.Navigation;

/// <summary>The template of a descriptor: an object made with <see cref="GameObject.CreateTemplate"/>, or a function that builds one on first use.</summary>
internal static class ViewTemplate
{
    public static GameObject? Resolve(ref GameObject? template, Func<GameObject>? builder, string owner)
    {
        if (template is { IsAlive: true }) return template;
        if (builder == null) return null;
        try { template = builder(); }
        catch (Exception e) { Log.Error(owner + " - CreateInstance() the template builder failed: " + e.Message, e); template = null; }
        return template;
    }
}
