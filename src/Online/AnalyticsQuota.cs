using System;
using System.Collections.Generic;
using Service;

namespace Online
{
    /// <summary>
    /// How much analytics the collector takes: per device a day (UTC), and per client address a minute, so that made-up
    /// device ids gain nothing. A body past either is <c>quota-exceeded</c> with the wait, and counts for nothing.
    /// Thread-safe; it holds at most <see cref="RateLimiter.MaxKeys"/> devices and addresses.
    /// </summary>
    internal sealed class AnalyticsQuota
    {
        private readonly object m_gate = new();
        private readonly ServiceLimits m_limits;
        private readonly Dictionary<string, long> m_devices = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (double Bytes, DateTimeOffset At)> m_addresses = new(StringComparer.Ordinal);
        private DateOnly m_day;

        public AnalyticsQuota(ServiceLimits limits) => m_limits = limits;

        /// <summary>Counts a body of <paramref name="lines"/> from <paramref name="address"/>, or refuses it whole.</summary>
        public void Take(string? address, IReadOnlyList<AnalyticsLine> lines, long bodyBytes, DateTimeOffset now)
        {
            var perDevice = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var line in lines)
                perDevice[line.Device] = perDevice.GetValueOrDefault(line.Device) + System.Text.Encoding.UTF8.GetByteCount(line.Line) + 1;
            lock (m_gate)
            {
                var today = DateOnly.FromDateTime(now.UtcDateTime);
                if (today != m_day)
                {
                    m_devices.Clear();
                    m_day = today;
                }
                double perSecond = m_limits.AnalyticsBytesPerAddressPerMinute / 60.0;
                double room = m_limits.AnalyticsBytesPerAddressPerMinute;
                if (address is not null && m_addresses.TryGetValue(address, out var a))
                    room = Math.Min(room, a.Bytes + Math.Max(0, (now - a.At).TotalSeconds) * perSecond);
                if (address is not null && room < bodyBytes)
                    throw Refusal("this address", TimeSpan.FromSeconds(Math.Ceiling(Math.Min(bodyBytes, m_limits.AnalyticsBytesPerAddressPerMinute) - room) / perSecond));
                foreach (var (device, bytes) in perDevice)
                    if (m_devices.GetValueOrDefault(device) + bytes > m_limits.AnalyticsBytesPerDevicePerDay)
                        throw Refusal("this device today", today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now.UtcDateTime);
                if (address is not null)
                {
                    if (m_addresses.Count >= RateLimiter.MaxKeys && !m_addresses.ContainsKey(address)) m_addresses.Clear();
                    m_addresses[address] = (room - bodyBytes, now);
                }
                if (m_devices.Count + perDevice.Count > RateLimiter.MaxKeys) m_devices.Clear();
                foreach (var (device, bytes) in perDevice) m_devices[device] = m_devices.GetValueOrDefault(device) + bytes;
            }
        }

        /// <summary>Gives back what <see cref="Take"/> counted for a body that was not kept after all.</summary>
        public void Refund(string? address, IReadOnlyList<AnalyticsLine> lines, long bodyBytes)
        {
            lock (m_gate)
            {
                if (address is not null && m_addresses.TryGetValue(address, out var a))
                    m_addresses[address] = (Math.Min(m_limits.AnalyticsBytesPerAddressPerMinute, a.Bytes + bodyBytes), a.At);
                foreach (var line in lines)
                    if (m_devices.TryGetValue(line.Device, out long held))
                        m_devices[line.Device] = Math.Max(0, held - System.Text.Encoding.UTF8.GetByteCount(line.Line) - 1);
            }
        }

        private static ServiceException Refusal(string who, TimeSpan wait)
        {
            var seconds = Math.Max(1, Math.Ceiling(wait.TotalSeconds));
            return new ServiceException(ServiceErrors.QuotaExceeded, $"The analytics quota of {who} is used up; try again in {seconds} s.")
            {
                RetryAfter = TimeSpan.FromSeconds(seconds),
            };
        }
    }
}
