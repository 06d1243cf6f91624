using Tavro.Tools.Import;

// Prepares the game's configuration tables from the authored sheets. See ImportTool.Usage.
return new ImportTool(Console.Out, Console.Error).Run(args);
