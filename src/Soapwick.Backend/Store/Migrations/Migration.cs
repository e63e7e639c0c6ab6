namespace Soapwick.Backend.Store.Migrations;

/// <summary>One numbered step of the store's schema. Once a version has shipped its SQL never changes: a later
/// change to a table is a new migration.</summary>
public sealed record Migration(int Version, string Name, string Sqlite, string Postgres)
{
    /// <summary>A step whose SQL both stores understand as written.</summary>
    public Migration(int version, string name, string sql) : this(version, name, sql, sql) { }

    public string SqlFor(SqlDialect dialect) => dialect == SqlDialect.Sqlite ? Sqlite : Postgres;
}
