/*
 * Wraps one polled message for the handlers of PushService.MessageReceived, which run on the main
 * thread.
 */
namespace Rivulet.Game.Services;

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
