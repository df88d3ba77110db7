/*
 * Runner contact plays the touch hint matching Type, which CubeFactory sets from the cube kind.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Shows the player which touch button to press here.</summary>
public class HintCube : AbstractCubeEffector
{
    public HintType Type;

    public override void TriggerEnterAction()
    {
        // Searched anew on each entry; with no panel found, nothing happens.
        var panel = GameObject.FindObjectOfType<ITouchHints>();
        if (panel == null) return;
        switch (Type)
        {
            case HintType.Jump: panel.PlayJumpHint(); break;
            case HintType.Left: panel.PlayLeftHint(); break;
            case HintType.Right: panel.PlayRightHint(); break;
        }
    }
}
