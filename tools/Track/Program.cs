// Hands the arguments to TrackTool and returns its result as the exit code.
return Tavro.Tools.Track.TrackTool.Run(args);
