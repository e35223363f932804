using System.Text.Json;
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The review flow of the store, as this platform has it: asking opens a flow, and launching it hands
/// the player's rating over. Results arrive on the game thread.
/// </summary>
public interface IReview_flow
{
    void Request(Action<bool> done);

    void Launch(int rating, Action<bool> done);
}

/// <summary>Our own review flow: the rating goes into the player's user data on the back-end ("Review").</summary>
public sealed class Backend_review_flow : IReview_flow
{
    public const string Key = "Review";
    private readonly Func<BackendClient?> _client;

    public Backend_review_flow(Func<BackendClient?> client) => _client = client;

    public void Request(Action<bool> done) => done(_client()?.IsSignedIn ?? false);

    public void Launch(int rating, Action<bool> done)
    {
        var c = _client();
        if (c is null) { done(false); return; }
        var text = JsonSerializer.Serialize(new { rating = Math.Clamp(rating, 1, 5), at = DateTime.UtcNow.ToString("O") });
        c.UpdateUserData(new Dictionary<string, string> { [Key] = text }, UserDataPermission.Private, _ => done(true), _ => done(false));
    }
}

// Nickname change and the review prompt.
public sealed partial class Server_manager
{
    public const int Review_reward = 1500;

    public SceneObject? reviewPanel;
    public IReview_flow? reviewManager;
    /// <summary>The stars the player gave on the prompt (1 to 5).</summary>
    public int Review_rating = 5;
    private bool _reviewing;

    /// <summary>After each rebirth: the prompt and 1,500 dia, every time until the player answers it.</summary>
    public void CheckReviewStatus()
    {
        if (hasReviewed) return;
        reviewPanel?.SetActive(true);
        Scene.Instance<Gamemanager>()?.Get_Dia(Review_reward);
    }

    /// <summary>The prompt's rate button: runs the review flow; the prompt never comes back.</summary>
    public void RequestReview()
    {
        if (_reviewing) return;
        _reviewing = true;
        var flow = reviewManager ??= new Backend_review_flow(() => Client);
        flow.Request(ok =>
        {
            if (!ok) { Review_done(); return; }
            flow.Launch(Review_rating, launched =>
            {
                if (launched) Alert("알람/리뷰 성공");
                Review_done();
            });
        });
    }

    private void Review_done()
    {
        _reviewing = false;
        hasReviewed = true;
        reviewPanel?.SetActive(false);
    }

    /// <summary>The prompt's decline button.</summary>
    public void Dont_Review()
    {
        hasReviewed = true;
        reviewPanel?.SetActive(false);
    }

    /// <summary>Asks the back-end for a new display name; the answer decides (the nickname panel hears it).</summary>
    public void ChangePlayerNickname(string newNickname, Action<string> onChanged, Action onFailed)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        ArgumentNullException.ThrowIfNull(onFailed);
        if (Client is null || !is_Login) { onFailed(); return; }
        Client.SetDisplayName(newNickname, name =>
        {
            My_nickname = name;
            if (NickName_txt is not null) NickName_txt.Value = name;
            onChanged(name);
        }, _ => onFailed());
    }
}
