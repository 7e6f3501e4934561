/*
 * Hands event subscribers one token string, fixed at construction and unchecked.
 */
namespace Rivulet.Game.Services;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
