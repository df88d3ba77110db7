namespace Quorrin;

/// <summary>The endless run's screen: its own game scene, no level scene, and one revive by rewarded ad.</summary>
public class EndlessGameScreenView : GameScreenView
{
    public override void OnCreated()
    {
        base.OnCreated();
        sceneName = "EndlessGameScene";
        if (endGamePanel != null) endGamePanel.OnRevive += Revive;
    }

    public void Revive()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.Revive()) return;
        touchPanel?.Show(2f);
        endGamePanel?.Hide();
        hud?.Show(2f);
    }

    public override void ReloadScreen() => Open(endlessGameScreen, parameters);

    public override void UnloadAllScenes(Action callback)
    {
        if (GameManager.Instance != null) UnloadScene(callback);
        else callback();
    }
}
