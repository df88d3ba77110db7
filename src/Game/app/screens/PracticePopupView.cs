using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Practice: the row a practice run of the level starts from, chosen in steps of ten up to the furthest row reached;
/// starting closes the popup with "Ok" and the chosen <see cref="Row"/>.
/// </summary>
public class PracticePopupView : BasePopupView
{
    public Text? rowText;
    public int Row { get; private set; }
    public int Reached { get; private set; }

    public void Setup(int reached, int from)
    {
        Reached = Math.Max(0, reached);
        Row = Math.Clamp(from / PracticeRows.Step * PracticeRows.Step, 0, Reached);
        ShowRow();
    }

    private void ShowRow()
    {
        if (rowText != null) rowText.Content = Talvoro.Localization.LocalizationManager.Instance.Localize("text.practice.row", Row, Reached);
    }

    public void OnClickEarlier() { Row = Math.Max(0, Row - PracticeRows.Step); ShowRow(); }
    public void OnClickLater() { Row = Math.Min(Reached, Row + PracticeRows.Step); ShowRow(); }
}
