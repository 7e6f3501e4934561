/*
 * Builds the application from the command-line arguments and blocks until shutdown.
 */
using Rivulet.Server;

ServerApp.Build(args).Run();
