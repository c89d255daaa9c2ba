namespace Qel.Server;

/// <summary>
/// One write transaction from <see cref="Database.BeginWriteAsync"/>: its statements, prepared once per connection,
/// all run inside it. Disposing it without <see cref="CommitAsync"/> rolls it back; on SQLite it ends the writer's turn.
/// </summary>
internal sealed class WriteTransaction : IAsyncDisposable
{
    public WriteTransaction(StoreConnection connection, StoreTransaction transaction)
    {
        Connection = connection;
        Transaction = transaction;
    }

    /// <summary>For helpers that take a connection and a transaction (reads inside the transaction too).</summary>
    public StoreConnection Connection { get; }

    public StoreTransaction Transaction { get; }

    public StoreDialect Dialect => Connection.Dialect;

    /// <summary><c>var (c, tx) = write;</c> for code written against a connection and its transaction.</summary>
    public void Deconstruct(out StoreConnection connection, out StoreTransaction transaction)
    {
        connection = Connection;
        transaction = Transaction;
    }

    /// <summary>The kept command of this text, inside the transaction, its parameters cleared (see <see cref="StoreConnection.Command"/>).</summary>
    public StoreCommand Command(string sql)
    {
        var cmd = Connection.Command(sql);
        cmd.Transaction = Transaction;
        return cmd;
    }

    /// <summary>Runs one statement inside the transaction; the rows it changed.</summary>
    public Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] args) => Database.ExecuteAsync(Connection, Transaction, sql, args);

    public Task CommitAsync() => Transaction.CommitAsync();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            await Connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
