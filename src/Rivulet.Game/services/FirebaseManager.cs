using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Services;

/// <summary>Keeps the push token for the next upload and logs incoming push messages.</summary>
public sealed class FirebaseManager : Component
{
    protected override void OnStart()
    {
        PushService.TokenReceived += OnTokenReceived;
        PushService.MessageReceived += OnMessageReceived;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // The token lets anyone push to this device: never log it whole.
        World.Log.Info("Received Registration Token: " + Shorten(token.Token));
        PlayerData.Firebase_token = token.Token;
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        World.Log.Info("Received a new message from: " + e.Message.From);

    /// <summary>The first and last four characters; a token too short for that shows none of it.</summary>
    public static string Shorten(string token) =>
        token.Length >= 12 ? $"{token[..4]}...{token[^4..]}" : $"({token.Length} characters)";
}
