// Passes the command line to App.Run, whose result becomes the process's exit code.
return Brunela.Desktop.App.Run(args);
