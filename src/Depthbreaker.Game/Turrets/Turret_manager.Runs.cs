using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Turrets;

// Affordable runs of levels: how many consecutive next prices a balance pays for.
public partial class Turret_manager
{
    // _priceSum[i] = Price_Balance[0] + … + Price_Balance[i − 1], built for the table it was made from.
    private BigValue[] _priceSum = Array.Empty<BigValue>();
    private BigValue[]? _priceSumOf;

    /// <summary>
    /// Number of consecutive levels from <paramref name="level"/> that <paramref name="currency"/> pays for:
    /// the largest count whose prices Price_Balance[level] … Price_Balance[level + count − 1] sum to at most the
    /// balance, never reaching the table's last entry; 0 once the combined level is at the table's end.
    /// Prices only rise, so the run is found by halving over running sums instead of adding thousands of prices.
    /// </summary>
    public int Run_count(int level, int combined, BigValue currency)
    {
        int last = Price_Balance.Length - 1;
        if (combined >= last || level < 0 || level >= last) return 0;
        var sums = Price_sums();
        BigValue start = sums[level];
        int lo = 0, hi = last - level; // lo is affordable; the answer lies in [lo, hi]
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (sums[level + mid] - start <= currency) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private BigValue[] Price_sums()
    {
        if (ReferenceEquals(_priceSumOf, Price_Balance) && _priceSum.Length == Price_Balance.Length + 1) return _priceSum;
        var sums = new BigValue[Price_Balance.Length + 1];
        BigValue sum = BigValue.Zero;
        for (int i = 0; i < Price_Balance.Length; i++)
        {
            sums[i] = sum;
            sum += Price_Balance[i];
        }
        sums[^1] = sum;
        _priceSum = sums;
        _priceSumOf = Price_Balance;
        return sums;
    }
}
