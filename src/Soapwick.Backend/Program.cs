using Soapwick.Backend.Hosting;
using Soapwick.Backend.Store;

// soapwick-backend [--urls http://127.0.0.1:5080] [--data backend-data] [--files content/backend]
//                  [--db .data/backend/backend.db | --db postgres://user@host:port/database] [--max-body 262144]
// soapwick-backend [--db ...] send|dynamic-link|topics ...   (operator verbs on the store, see OperatorCommands)
// soapwick-backend --help, soapwick-backend VERB --help
return await BackendCommandLine.RunAsync(args, Console.Out, Console.Error, async options =>
{
    await using var server = await BackendServer.StartAsync(options);
    Console.WriteLine($"soapwick-backend on {server.BaseUrl} (data {options.DataFolder}, files {options.FilesFolder}, store {BackendStores.Describe(options.DatabasePath)})");
    // The host takes SIGTERM and Ctrl-C itself and begins to stop; the program ends when it does.
    var stopped = new TaskCompletionSource();
    server.Stopping.Register(() => stopped.TrySetResult());
    await stopped.Task;
    return 0;
});
