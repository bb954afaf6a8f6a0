using Quorvel.Server;
using Quorvel.Server.Accounts;

if (args is ["accounts", ..])
    return await AccountsCommand.RunAsync(args[1..], Console.In, Console.Out, Console.Error);

var app = ServerApp.Build(new QuorvelServerOptions { Args = args });
await app.PrepareStoreAsync();
await app.RunAsync();
return 0;
