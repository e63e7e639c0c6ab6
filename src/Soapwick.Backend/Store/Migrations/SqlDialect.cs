namespace Soapwick.Backend.Store.Migrations;

/// <summary>The SQL a store speaks; a migration gives its text for each, or one text both understand.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
