// Builds the whole application, migration included, then blocks until shutdown.
Vantle.Server.ServerApp.Build(args).Run();
