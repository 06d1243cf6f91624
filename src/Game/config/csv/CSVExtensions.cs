using Tavro.Engine;

namespace Tavro.Config;

/// <summary>Reads whole table files through the keyed reader.</summary>
public static class CSVExtensions
{
    /// <summary>Folder that packaged text resources are looked up in.</summary>
    public static string ResourceFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "resources");

    /// <summary>The rows of the file as records, or null when the file does not exist.</summary>
    public static List<T>? ReadCSV<T>(string dataPath, Func<CsvRow, T> convertFunc)
    {
        if (!File.Exists(dataPath)) return null;
        string text = File.ReadAllText(dataPath);
        return convertObjectList(CSVReader.Read(text), convertFunc, dataPath);
    }

    public static List<T> ReadCSVFromResources<T>(string dataPath, Func<CsvRow, T> convertFunc)
    {
        string? found = new[] { "", ".csv", ".txt" }
            .Select(ext => Path.Combine(ResourceFolder, dataPath + ext))
            .FirstOrDefault(File.Exists);
        if (found == null) throw new FileNotFoundException($"no text resource '{dataPath}'");
        return convertObjectList(CSVReader.Read(File.ReadAllText(found)), convertFunc, dataPath);
    }

    public static List<T> convertObjectList<T>(List<CsvRow> objList, Func<CsvRow, T> convertFunc) =>
        convertObjectList(objList, convertFunc, "");

    /// <summary>
    /// Any failure of the conversion ends the table; it is re-thrown naming the file, line and column
    /// so the maintainer can find the cell.
    /// </summary>
    public static List<T> convertObjectList<T>(List<CsvRow> objList, Func<CsvRow, T> convertFunc, string source)
    {
        var result = new List<T>(objList.Count);
        foreach (var row in objList)
        {
            try
            {
                result.Add(convertFunc(row));
            }
            catch (CsvFieldException e)
            {
                throw new CsvTableException(source, row.Line, e.Column, row.ColumnOf(e.Column), e.Message, e);
            }
            catch (Exception e) when (e is not CsvTableException)
            {
                throw new CsvTableException(source, row.Line, "", 0, e.Message, e);
            }
        }
        return result;
    }

    /// <summary>Fetches one table into its cache file; the previous file stays when the fetch fails.</summary>
    public static Task DownLoadCSV(string url, string dataPath) => ConfigSource.Download(url, dataPath);

    /// <summary>Fetches the text and only logs it.</summary>
    public static async Task Download(string url, string dataPath)
    {
        var (ok, text, error) = await ConfigSource.Fetch(url);
        if (!ok) Log.Error("Download file error:" + " " + error);
        else Log.Info(text);
    }
}
