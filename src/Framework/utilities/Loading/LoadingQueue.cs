using System.Globalization;
using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>
/// Runs tasks one after the other, each starting in the frame after the previous one completed, and
/// reports the progress weighted by each task's share. The queue does not know which task a completion
/// belongs to: every <see cref="SetItemComplete"/> completes the running task.
/// </summary>
public sealed class LoadingQueue : Behaviour
{
    public bool DebugLogs;

    private Queue<LoadingItem>? items;
    private LoadingItem? currentItem;
    private float startTime;
    private float loadedWeight;
    private float targetWeight;

    public event Action<float>? OnLoadingProgress;
    public event Action? OnLoadingComplete;
    public event Action<string>? OnLoadingTimeout;

    public static LoadingQueue Create(GameObject target) => target.AddComponent<LoadingQueue>();

    public LoadingItem AddItem(Action? action, float weight = 1f, bool autoComplete = true, string name = "undefined", float timeoutDuration = 0f)
    {
        items ??= new Queue<LoadingItem>();
        var item = new LoadingItem
        {
            LoadingQueue = this, Action = action, Weight = weight, AutoComplete = autoComplete,
            Name = name, TimeoutDuration = timeoutDuration,
        };
        items.Enqueue(item);
        return item;
    }

    public new void Start()
    {
        if (items == null || items.Count == 0 || IsRunning()) return;
        // Real time is 0 in the very first frame; keep "running" distinguishable from "idle".
        startTime = Math.Max(Time.RealTime, float.Epsilon);
        loadedWeight = 0f;
        targetWeight = 0f;
        foreach (var i in items) targetWeight += i.Weight;
        // The tasks' steps need not wait for the display's frames.
        holder = Engine.Current;
        holder?.HoldPromptSteps();
        holder?.RequestStep();
        OnLoadingProgress?.Invoke(0f);
    }

    private Engine? holder;

    private void ReleasePromptSteps()
    {
        holder?.ReleasePromptSteps();
        holder = null;
    }

    public bool IsRunning() => startTime > 0f;

    public float GetTotalTime() => IsRunning() ? Time.RealTime - startTime : 0f;

    public string? GetCurrentItem() => currentItem?.Name;

    public float GetProgress()
    {
        if (targetWeight <= 0f) return 0f;
        // With weights 1 and 3, the first task done and the second at 0.5, this gives 1 + 3 * 0.5
        // = 2.5 of 4, so 0.625.
        var loaded = loadedWeight + (currentItem != null ? currentItem.Weight * currentItem.Progress : 0f);
        return Math.Clamp(loaded / targetWeight, 0f, 1f);
    }

    public void SetItemProgress(float progress)
    {
        if (currentItem == null) return;
        currentItem.Progress = progress;
        OnLoadingProgress?.Invoke(GetProgress());
    }

    public void SetItemComplete()
    {
        var item = currentItem;
        if (item == null) return;
        loadedWeight += item.Weight;
        var p = GetProgress();
        if (DebugLogs)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "LoadingQueue - SetItemComplete() itemTime={1:0.00} totalTime={2:0.00} => {3:P2} ({0})",
                item.Name, item.GetExecutionTime(), GetTotalTime(), p));
        currentItem = null;
        StartTimeline.Mark(item.Name);
        // The next task starts in the next step, which can come at once.
        holder?.RequestStep();
        OnLoadingProgress?.Invoke(p);
    }

    protected override void Update()
    {
        if (!IsRunning()) return;
        if (currentItem == null) { LoadNext(); return; }
        if (currentItem.CheckTimeout()) OnLoadingTimeout?.Invoke(currentItem.Name);
    }

    private void LoadNext()
    {
        if (items == null || targetWeight <= 0f) return;
        if (items.Count > 0)
        {
            currentItem = items.Dequeue();
            currentItem.Load();
            return;
        }
        currentItem = null;
        ReleasePromptSteps();
        OnLoadingComplete?.Invoke();
        startTime = 0f;
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        OnLoadingComplete = null;
        OnLoadingProgress = null;
        items?.Clear();
        currentItem = null;
        startTime = 0f;
        ReleasePromptSteps();
    }
}
