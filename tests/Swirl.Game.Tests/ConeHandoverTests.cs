/*
 * Checks which child of a customer row ConeHandover.WaitingCustomer picks, on rows built in a
 * headless host that xUnit creates afresh for each case and disposes after it.
 */
using Swirl.Engine;

namespace Swirl.Game.Tests;

public sealed class ConeHandoverTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The customer waiting is the first one shown; with none shown, the first of the row.
    [Theory]
    [InlineData(new bool[0], -1)]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { false, false }, 0)]
    public void TheWaitingCustomerIsTheFirstShownElseTheFirst(bool[] shown, int expected)
    {
        var row = new GameObject("customers").transform;
        for (int i = 0; i < shown.Length; i++)
        {
            var figure = new GameObject("customer" + i);
            figure.transform.SetParent(row, false);
            figure.SetActive(shown[i]);
        }
        var waiting = ConeHandover.WaitingCustomer(row);
        // An expected -1 stands for null, the answer for a row without children; { false, true,
        // true } must give child 1, not child 2, which is shown too.
        Assert.Equal(expected < 0 ? null : row.GetChild(expected), waiting);
        Assert.Null(ConeHandover.WaitingCustomer(null));
    }
}
