using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>The hidden "WebRequestUtilities" object whose routines carry the requests across frames.</summary>
public sealed class WebRequestDriver : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
