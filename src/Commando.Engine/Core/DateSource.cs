namespace Commando.Engine.Core;

/// <summary>Today's date as the calendar sees it; tests put a fixed one in the runtime's services.</summary>
public class DateSource
{
    public virtual DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The moment now, in UTC, for what the outside services date.</summary>
    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The runtime's source; the system's when none is registered.</summary>
    public static DateSource Of(Runtime runtime) => runtime.GetService<DateSource>() ?? System;

    private static readonly DateSource System = new();
}

/// <summary>A date that only changes when told to.</summary>
public sealed class FixedDate(DateOnly today) : DateSource
{
    public DateOnly Date { get; set; } = today;
    public override DateOnly Today => Date;
    public override DateTime UtcNow => Date.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
}

/// <summary>A moment that only moves when told to.</summary>
public sealed class FixedClock(DateTime utcNow) : DateSource
{
    public DateTime Now { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public override DateOnly Today => DateOnly.FromDateTime(Now);
    public override DateTime UtcNow => Now;
}
