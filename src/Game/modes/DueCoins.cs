namespace Crushpit.Game.Modes;

/// <summary>
/// A HUD's hit coins waiting for their payment <see cref="CoinPayments.PayDelay"/> after the burst: a queue and one
/// reused delayed call on the HUD rather than a timed sequence per hit, so the payments come due in order.
/// </summary>
public sealed class DueCoins
{
    private readonly Queue<int> due = new();
    private readonly Action<int> pay;
    private readonly Action payDue;

    /// <param name="pay">pays n coins and shows them</param>
    public DueCoins(Action<int> pay)
    {
        this.pay = pay;
        payDue = PayDue;
    }

    /// <summary>Queues n coins and pays the oldest due ones after the delay, on <paramref name="owner"/>'s clock.</summary>
    public void Add(Behaviour owner, int n)
    {
        due.Enqueue(n);
        owner.Invoke(payDue, CoinPayments.PayDelay);
    }

    /// <summary>Pays at once everything still due.</summary>
    public void PayAll(Behaviour owner)
    {
        owner.CancelInvoke(payDue);
        while (due.Count > 0) PayDue();
    }

    /// <summary>Forgets everything still due.</summary>
    public void Drop(Behaviour owner)
    {
        owner.CancelInvoke(payDue);
        due.Clear();
    }

    private void PayDue()
    {
        if (due.Count > 0) pay(due.Dequeue());
    }
}
