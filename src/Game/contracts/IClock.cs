namespace Steelmarch.contracts
{
    /// <summary>The device's clock and time zone; tests give a clock they can move.</summary>
    public interface IClock
    {
        DateTime UtcNow { get; }

        TimeZoneInfo LocalZone { get; }
    }
}
