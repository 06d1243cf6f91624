/*
 * Builds the web application, logs its data folder and runs it until shutdown.
 */
using Tavro.Cloud;

var app = await CloudApp.BuildAsync(args);
app.Logger.LogInformation("data folder {Dir}", app.Services.GetRequiredService<Tavro.Cloud.Config.CloudOptions>().DataDir);
await app.RunAsync();
