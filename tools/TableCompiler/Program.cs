using TableCompiler;

// Compiles the table sources into the table files and checks them.
//   TableCompiler --source <folder of *.json> [--output <content folder>]
// Without --output it only checks. Exit code 0 on success, 1 when a table fails, 2 on bad arguments.
string? source = null, output = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--source": source = args[i + 1]; break;
        case "--output": output = args[i + 1]; break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}
if (source == null || args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: TableCompiler --source <folder of table sources> [--output <content folder>]");
    return 2;
}
var result = TableBuild.Compile(source);
foreach (var warning in result.Warnings) Console.WriteLine("TableCompiler: warning: " + warning);
foreach (var error in result.Errors) Console.Error.WriteLine("TableCompiler: error: " + error);
if (!result.Succeeded) return 1;
if (output != null) TableBuild.Write(result, output);
foreach (var table in result.Tables) Console.WriteLine($"TableCompiler: {table.AssetPath}: {table.RowCount} rows, {table.Bytes.Length} bytes");
return 0;
