using Soapwick.Backend.Hosting;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Store;

// soapwick-backend [--urls http://127.0.0.1:5080] [--data backend-data] [--files content/backend]
//                  [--db .data/backend/backend.db | --db postgres://user@host:port/database] [--max-body 262144]
// soapwick-backend send|dynamic-link|topics ...   (operator commands on the store, see OperatorCommands)
if (args.Length > 0 && OperatorCommands.Names.Contains(args[0]))
    return await OperatorCommands.RunAsync(args[0], args[1..], Console.Out, Console.Error);
try
{
    var options = BackendOptions.FromArguments(args);
    await using var server = await BackendServer.StartAsync(options);
    Console.WriteLine($"soapwick-backend on {server.BaseUrl} (data {options.DataFolder}, files {options.FilesFolder}, store {BackendStores.Describe(options.DatabasePath)})");
    // The host takes SIGTERM and Ctrl-C itself and begins to stop; the program ends when it does.
    var stopped = new TaskCompletionSource();
    server.Stopping.Register(() => stopped.TrySetResult());
    await stopped.Task;
    return 0;
}
catch (BackendOptionsException ex)
{
    Console.Error.WriteLine("soapwick-backend: " + ex.Message);
    return 2;
}
catch (BackendStoreException ex)
{
    Console.Error.WriteLine("soapwick-backend: store: " + ex.Message);
    return 3;
}
