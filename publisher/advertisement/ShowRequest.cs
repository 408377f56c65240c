namespace Quillon.Internal.Advertisement;

/// <summary>
/// One request to show an ad, telling a refusal from an ad that went on screen. A network answers a request it
/// turns down (its own gap between ads, no ad loaded) before the request returns, with false: nothing was shown.
/// An ad that went on screen answers later, when it is over. An answer of true given during the request (an ad
/// that was over at once) is held until <see cref="Deliver"/>, so the caller announces the ad before its end.
/// Only the first answer counts.
/// </summary>
public sealed class ShowRequest
{
    Action<bool>? _onAnswer;
    bool _sending, _answered, _early, _earlyValue;

    /// <summary>The network turned the request down: nothing went on screen.</summary>
    public bool Refused => _early && !_earlyValue;

    /// <summary>The network answered during the request.</summary>
    public bool AnsweredAtOnce => _early;

    /// <summary>Sends the request; <paramref name="onAnswer"/> gets the answer of an ad that went on screen.</summary>
    public void Send(Action<Action<bool>> send, Action<bool> onAnswer)
    {
        _onAnswer = onAnswer;
        _sending = true;
        try { send(Answer); }
        finally { _sending = false; }
    }

    void Answer(bool value)
    {
        if (_answered) return;
        _answered = true;
        if (_sending)
        {
            _early = true;
            _earlyValue = value;
            return;
        }
        _onAnswer?.Invoke(value);
    }

    /// <summary>Passes on an answer of true held from the request; after a refusal or a later answer, nothing.</summary>
    public void Deliver()
    {
        if (!_early || !_earlyValue) return;
        _early = false;
        _onAnswer?.Invoke(true);
    }
}
