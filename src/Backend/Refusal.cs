namespace LudoTarang.Backend;

/// <summary>
/// A rule's "no", with the phrase the caller is shown. The kind says why; the web layer gives each kind its status
/// code, so the rules know nothing of HTTP.
/// </summary>
public abstract class Refusal : Exception
{
    private Refusal(string phrase) : base(phrase) { }

    public string Phrase => Message;

    /// <summary>The request itself is not valid.</summary>
    public sealed class Invalid(string phrase) : Refusal(phrase);

    /// <summary>The caller's proof (a one-time code) does not hold.</summary>
    public sealed class Unproven(string phrase) : Refusal(phrase);

    /// <summary>The balance does not cover it.</summary>
    public sealed class NotEnoughMoney(string phrase) : Refusal(phrase);

    /// <summary>The caller may not do this.</summary>
    public sealed class Forbidden(string phrase) : Refusal(phrase);

    /// <summary>What the request names does not exist.</summary>
    public sealed class NotFound(string phrase) : Refusal(phrase);

    /// <summary>The request does not fit the state it meets: already done, full, finished, someone else's.</summary>
    public sealed class Conflict(string phrase) : Refusal(phrase);

    /// <summary>Too many requests of this kind for now.</summary>
    public sealed class TooMany(string phrase) : Refusal(phrase);

    /// <summary>A gateway the rule depends on did not do its part.</summary>
    public sealed class GatewayFailed(string phrase) : Refusal(phrase);
}
