// What the tool prints on standard output is read by programs (JSON, figures); its log goes to standard error.
Tavro.Engine.Log.ConsoleIsStandardError = true;
return Tavro.Tools.Track.TrackTool.Run(args);
