namespace Quillon.BrumeSDK.Analytics;

/// <summary>The analytics progression object of one level: its start, end and level-scoped custom events.</summary>
public interface ILevel
{
    void ProgressionStart();
    void ProgressionComplete();
    void ProgressionFailed();
    void PostTime();
    void Score(int score);
    void Progression(int percentage);
    void EarnMoney(int earnedValue, int totalValue);
    void Reset();
    void Skip();
    void CustomEvent(string eventName);
    void CustomEvent(string eventName, float eventValue);
}
