using System.Threading.RateLimiting;
using Tavro.Cloud.Config;

namespace Tavro.Cloud.Auth;

/// <summary>Sign-ins are worth guessing at, so they have their own, tighter allowance: per source address
/// (one machine trying many ids) and per device id (many machines trying one id).</summary>
public sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _byAddress;
    private readonly PartitionedRateLimiter<string> _byDevice;

    public SignInLimiter(CloudOptions opt, TimeProvider clock)
    {
        _byAddress = Bucket(opt.SignInsPerMinutePerAddress);
        _byDevice = Bucket(opt.SignInsPerMinutePerDevice);
    }

    // A bucket that holds a minute's allowance and refills it evenly over the minute.
    private static PartitionedRateLimiter<string> Bucket(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / Math.Max(1, perMinute)),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>True when this attempt is within both allowances.</summary>
    public bool TryAcquire(string? address, string? deviceId)
    {
        using var a = _byAddress.AttemptAcquire("ip:" + (address ?? "-"));
        if (!a.IsAcquired) return false;
        if (deviceId is null) return true;
        using var d = _byDevice.AttemptAcquire("d:" + deviceId);
        return d.IsAcquired;
    }

    public void Dispose()
    {
        _byAddress.Dispose();
        _byDevice.Dispose();
    }
}
