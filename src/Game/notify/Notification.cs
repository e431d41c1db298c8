namespace Steelmarch.notify
{
    /// <summary>One posted notification: its name and its payload (empty when the poster gave none).</summary>
    public sealed class Notification
    {
        private static readonly IReadOnlyDictionary<string, object> EMPTY = new Dictionary<string, object>();

        public Notification(string name, IReadOnlyDictionary<string, object>? payload)
        {
            Name = name;
            Payload = payload ?? EMPTY;
        }

        public string Name { get; }

        public IReadOnlyDictionary<string, object> Payload { get; }

        /// <summary>A payload value of the expected type, or <paramref name="fallback"/>.</summary>
        public T Get<T>(string key, T fallback) => Payload.TryGetValue(key, out object? v) && v is T t ? t : fallback;
    }
}
