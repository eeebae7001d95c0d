using System.Globalization;
using Kestavon.Services.Storage;

namespace Kestavon.Services;

/// <summary>
/// The time the program serves: the machine's UTC time, moved by an offset that only the test controls set
/// (kept in service_values so a restart keeps it). Without the test controls the offset is always 0.
/// </summary>
public sealed class ServiceClock
{
    public const string OffsetValueName = "clock.offsetSeconds";

    private readonly ValueRepository _values;
    private readonly bool _offsetAllowed;
    private double _offsetSeconds;

    private ServiceClock(ValueRepository values, bool offsetAllowed, double offset)
    {
        _values = values;
        _offsetAllowed = offsetAllowed;
        _offsetSeconds = offset;
    }

    /// <summary>The clock at offset 0; <see cref="LoadOffsetAsync"/> reads the kept offset once the storage is migrated.</summary>
    public static ServiceClock Create(Database db, bool testControls) => new(new ValueRepository(db), testControls, 0);

    /// <summary>With the test controls, takes up the offset a test set before a restart.</summary>
    public async Task LoadOffsetAsync()
    {
        if (_offsetAllowed && double.TryParse(await _values.GetAsync(OffsetValueName), NumberStyles.Float, CultureInfo.InvariantCulture, out var stored))
            Volatile.Write(ref _offsetSeconds, stored);
    }

    public double OffsetSeconds => Volatile.Read(ref _offsetSeconds);

    public DateTime UtcNow => DateTime.UtcNow.AddSeconds(OffsetSeconds);

    public async Task SetOffsetAsync(double seconds, CancellationToken token = default)
    {
        if (!_offsetAllowed) throw new InvalidOperationException("the clock moves only with the test controls");
        await _values.SetAsync(OffsetValueName, seconds.ToString("R", CultureInfo.InvariantCulture), token);
        Volatile.Write(ref _offsetSeconds, seconds);
    }
}
