namespace Steelmarch.contracts
{
    /// <summary>Where analytics events go: an event name and its named parameters.</summary>
    public interface IAnalyticsSink
    {
        void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
    }
}
