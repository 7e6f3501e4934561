namespace Rivulet.Game.Services;

/// <summary>
/// A transfer in flight. It runs on the thread pool; its result is posted to the world's main-thread
/// queue, so <see cref="IsDone"/> and <see cref="Result"/> change only between frames' steps on the main thread.
/// </summary>
public sealed class WebRequest
{
    public bool IsDone { get; private set; }
    public WebResult? Result { get; private set; }

    internal void Finish(WebResult result)
    {
        Result = result;
        IsDone = true;
    }
}
