namespace Talvoro.Platform;

/// <summary>
/// Answers of background work handed to the main thread at the start of the next frame, as an SDK's callbacks come;
/// without a running engine (tools, some tests) they run at once on the calling thread.
/// </summary>
public sealed class FrameAnswers(string owner)
{
    private readonly Queue<Action> queue = new();
    private Engine? pumpedEngine;

    public void Post(Action answer)
    {
        var engine = Engine.Current;
        if (engine == null) { Invoke(answer); return; }
        lock (queue)
        {
            queue.Enqueue(answer);
            if (pumpedEngine != engine)
            {
                if (pumpedEngine != null) pumpedEngine.BeforeFrame -= Pump;
                pumpedEngine = engine;
                engine.BeforeFrame += Pump;
            }
        }
        engine.RequestStep();
    }

    private void Pump()
    {
        Action[] batch;
        lock (queue) { batch = queue.ToArray(); queue.Clear(); }
        foreach (var a in batch) Invoke(a);
    }

    private void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error(owner + " - a callback failed: " + e.Message, e); }
    }
}
