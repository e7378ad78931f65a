namespace Pagelume.App.content;

/// <summary>Grouping many writes into one commit.</summary>
public sealed partial class DataService
{
    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits what it wrote, also when it fails
    /// part-way (the failure then reaches the caller): a merge that stops at a broken entry keeps the
    /// rows it wrote before, as it would with a commit per row, at the cost of one commit.
    /// </summary>
    public void InOneTransaction(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _connection.BeginTransaction();
        try
        {
            work();
        }
        catch
        {
            _connection.Commit();
            throw;
        }

        _connection.Commit();
    }
}
