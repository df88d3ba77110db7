/*
 * Holds one banner or MREC view and moves it between showing, paused and destroyed. Each public
 * step first checks the current status, then calls the unit's network through the banner or MREC
 * interface, chosen by IsMREC, and then records the new status. A step that is not allowed returns
 * false and changes nothing. BannerManager keeps the instances and relies on the result of Destroy
 * to know when to drop one.
 */
namespace Talvoro.Ads;

/// <summary>A live banner or MREC view of a unit, with its own small status cycle.</summary>
public class Banner
{
    public Banner(IAdUnit? adUnit, object? target = null, bool isMREC = false, BannerStatus status = BannerStatus.Loading)
    {
        AdUnit = adUnit;
        Target = target;
        IsMREC = isMREC;
        Status = status;
    }

    public IAdUnit? AdUnit { get; set; }
    public object? Target { get; set; }
    public BannerStatus Status { get; private set; }
    public bool IsMREC { get; set; }

    public void SetStatus(BannerStatus newStatus)
    {
        AdManager.Log("Banner - SetStatus() " + Status + " => " + newStatus + " " + AdUnit);
        Status = newStatus;
    }

    public T? GetTarget<T>() where T : class => Target as T;

    public bool Display()
    {
        if (AdUnit == null) return false;
        // Either sign of readiness is enough: a view still marked Loading can be shown once its
        // unit is Fetched.
        if (Status != BannerStatus.Loaded && AdUnit.State != AdUnitState.Fetched) return false;
        // Show fails when the network lacks the matching interface; the unit is then not told of a
        // display and the status stays as it was.
        if (!Show()) return false;
        AdUnit.SetDisplaySuccess();
        SetStatus(BannerStatus.Displaying);
        return true;
    }

    public bool Pause()
    {
        if (Status != BannerStatus.Displaying || AdUnit?.Network == null) return false;
        Hide();
        SetStatus(BannerStatus.Paused);
        return true;
    }

    public bool Resume()
    {
        if (Status != BannerStatus.Paused || AdUnit?.Network == null) return false;
        Show();
        SetStatus(BannerStatus.Displaying);
        return true;
    }

    public bool Destroy()
    {
        // A view that is Loading, Loaded or already Destroyed is refused here.
        if (Status is not (BannerStatus.Displaying or BannerStatus.Paused) || AdUnit?.Network == null) return false;
        var network = AdUnit.Network;
        if (IsMREC)
        {
            if (network is not IMRECAdapter m) return false;
            m.DestroyMREC(this);
        }
        else
        {
            if (network is not IBannerAdapter b) return false;
            b.DestroyBanner(this);
        }
        // The status changes before the unit is told, so a close handler that calls Destroy again
        // gets false. The unit is detached only afterwards, so lookups by unit still find this
        // banner while SetClosed runs.
        SetStatus(BannerStatus.Destroyed);
        var unit = AdUnit;
        unit.SetClosed();
        AdUnit = null;
        Target = null;
        return true;
    }

    private bool Show()
    {
        var network = AdUnit?.Network;
        if (IsMREC)
        {
            if (network is not IMRECAdapter m) return false;
            m.ShowMREC(this);
            return true;
        }
        if (network is not IBannerAdapter b) return false;
        b.ShowBanner(this);
        return true;
    }

    private bool Hide()
    {
        var network = AdUnit?.Network;
        if (IsMREC)
        {
            if (network is not IMRECAdapter m) return false;
            m.HideMREC(this);
            return true;
        }
        if (network is not IBannerAdapter b) return false;
        b.HideBanner(this);
        return true;
    }

    public override string ToString() => "[Banner " + Status + " " + AdUnit + "]";
}
