namespace Tavlora.Game.Platform;

public enum SignInStatus { Succeeded, Failed, Cancelled }

/// <summary>What a Google sign-in gives the game: the ID token the backend checks, and the profile it carries.</summary>
public sealed record GoogleSignInResult(SignInStatus Status, string? IdToken = null, string? UserId = null, string? Email = null,
    string? DisplayName = null, string? PictureUrl = null, string? Error = null);

/// <summary>The Google account sign-in service. Results may arrive on any thread; the login screen hands them to the frame thread.</summary>
public interface IGoogleSignIn
{
    /// <summary>False when no web client id is configured: the Google button is not shown.</summary>
    bool Available { get; }
    Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken);
}

public sealed class NoGoogleSignIn : IGoogleSignIn
{
    public bool Available => false;
    public Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken) =>
        Task.FromResult(new GoogleSignInResult(SignInStatus.Failed, Error: "Google sign-in is not configured"));
}
