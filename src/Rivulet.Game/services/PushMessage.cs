/*
 * Holds one polled message, immutable once built; PushService passes "" for a field the reply
 * lacks.
 */
namespace Rivulet.Game.Services;

public sealed class PushMessage(string from, string body)
{
    public string From { get; } = from;
    public string Body { get; } = body;
}
