/*
 * Runs one authoring command, chosen by the first argument, and turns its outcome into an exit
 * code. Each case checks its options and the number of positional arguments, hands the work to one
 * class of the tool and returns 0 on success. Wrong usage is thrown as ArgumentException and ends
 * with 2 and the usage text. Errors in the source, failures of files or external programs, and a
 * check that finds failing pages end with 1.
 */
using Pagelume.Authoring;
using Pagelume.Authoring.Checking;
using Pagelume.Authoring.Composing;
using Pagelume.Authoring.Export;
using Pagelume.Authoring.Printing;
using Pagelume.Authoring.Publishing;
using Pagelume.Authoring.Sources;
using Pagelume.Authoring.Starter;

const string Usage = """
    pagelume-authoring build SOURCE_DIR --catalogue CATALOGUE_DIR [--voice mi]
        publish a book source folder into a catalogue folder (and print the check's table as a warning
        when a page is weak or will fail)
    pagelume-authoring check SOURCE_DIR
        score every page before print on rendered camera views (size, tilt, look-alike pages,
        word pictures); exit code 1 when a page will fail
    pagelume-authoring compose MANUSCRIPT_DIR --out SOURCE_DIR [--clipart /usr/share/openclipart/png]
        lay a manuscript out as a book source folder (pages, pictures, sheets); needs ImageMagick's convert
    pagelume-authoring print SOURCE_DIR --out PRINT_DIR --name NAME
        copy the printable pages as NAME-pageN.png and write NAME.pdf (A4, one page per unit)
    pagelume-authoring starter --out ASSETS_DIR [--app-version 1.0.0] [--base-address http://127.0.0.1:5080/]
                               [--downloaded ID=CATALOGUE_DIR]... [--listed ID=CATALOGUE_DIR]...
        write pagelumeDatabase.db and ARAssets.zip for the app package
    pagelume-authoring export-static CATALOGUE_DIR OUT_DIR --base-url URL
        write the catalogue as static files for any web server or CDN, addresses under URL
    """;

try
{
    // With no arguments the usage text counts as an error and gives 2; when help was asked for,
    // the same text gives 0.
    if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
    {
        Console.WriteLine(Usage);
        return args.Length == 0 ? 2 : 0;
    }
    var command = new CommandLine(args.Skip(1));
    switch (args[0])
    {
        case "build":
            command.OnlyOptions("catalogue", "voice");
            if (command.Positional.Count != 1)
            {
                throw new ArgumentException("build takes one source folder");
            }
            BookPublisher.Publish(command.Positional[0], command.Required("catalogue"), new PublishOptions
            {
                Voice = command.Option("voice") ?? "mi",
                Log = Console.WriteLine,
            });
            // Runs after the book is already in the catalogue, so its verdicts are warnings on
            // standard error and the exit code stays 0. The check command runs the same scoring,
            // but there a failing page gives 1.
            var built = PrintCheck.Run(command.Positional[0]);
            if (built.Pages.Any(p => p.Verdict != Verdict.Ok))
            {
                Console.Error.WriteLine((built.Failed ? "warning: pages of this book will fail once printed" : "warning: pages of this book are weak") + " (pagelume-authoring check):");
                Console.Error.WriteLine(built.Table());
            }
            return 0;
        case "check":
            command.OnlyOptions();
            if (command.Positional.Count != 1)
            {
                throw new ArgumentException("check takes one source folder");
            }
            // Progress goes to standard error, so standard output carries just the table and can
            // be redirected to a file.
            var report = PrintCheck.Run(command.Positional[0], Console.Error.WriteLine);
            Console.WriteLine(report.Table());
            if (report.Failed)
            {
                Console.Error.WriteLine("error: " + string.Join(", ", report.Pages.Where(p => p.Verdict == Verdict.Fails).Select(p => "page " + p.Unit)) + " will fail once printed");
                return 1;
            }
            return 0;
        case "compose":
            command.OnlyOptions("out", "clipart");
            if (command.Positional.Count != 1)
            {
                throw new ArgumentException("compose takes one manuscript folder");
            }
            BookComposer.Compose(command.Positional[0], command.Required("out"),
                command.Option("clipart") ?? "/usr/share/openclipart/png", Console.WriteLine);
            return 0;
        case "print":
            command.OnlyOptions("out", "name");
            if (command.Positional.Count != 1)
            {
                throw new ArgumentException("print takes one source folder");
            }
            foreach (var file in PrintSet.Write(command.Positional[0], command.Required("out"), command.Required("name")))
            {
                Console.WriteLine("printable: " + file);
            }
            return 0;
        case "starter":
            command.OnlyOptions("out", "app-version", "base-address", "downloaded", "listed");
            // Books from both options become one list: ids that parse as int come first in numeric
            // order, the others follow in ordinal order. Ids 10, abc and 2 end up as 2, 10, abc,
            // whichever option named them.
            var books = command.All("downloaded").Select(b => StarterArg(b, downloaded: true))
                .Concat(command.All("listed").Select(b => StarterArg(b, downloaded: false)))
                .OrderBy(b => int.TryParse(b.BookId, out var n) ? n : int.MaxValue).ThenBy(b => b.BookId, StringComparer.Ordinal)
                .ToList();
            // A base address that does not parse throws UriFormatException, which is a
            // FormatException, so it ends with 1 and without the usage text.
            StarterAssets.Write(command.Required("out"), books, command.Option("app-version") ?? "1.0.0",
                new Uri(command.Option("base-address") ?? "http://127.0.0.1:5080/"), Console.WriteLine);
            return 0;
        case "export-static":
            command.OnlyOptions("base-url");
            if (command.Positional.Count != 2)
            {
                throw new ArgumentException("export-static takes a catalogue folder and an output folder");
            }
            // Parsed here with TryCreate so that a bad address becomes a usage error with exit
            // code 2, before the export starts.
            if (!Uri.TryCreate(command.Required("base-url"), UriKind.Absolute, out var baseUrl))
            {
                throw new ArgumentException("--base-url must be an absolute address");
            }
            StaticExport.Export(command.Positional[0], command.Positional[1], baseUrl, Console.WriteLine);
            return 0;
        default:
            throw new ArgumentException("unknown command " + args[0]);
    }
}
catch (SourceException e)
{
    // The message concerns the content of the book source, not the command line, so the usage text
    // is left out.
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}
catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException or InvalidDataException)
{
    // Covers failures such as a missing folder, a denied write or a speech program that exits with
    // an error, which SpeechSynthesizer reports as InvalidOperationException. Exception types
    // outside this filter and the two catches above are not handled here.
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

static StarterBook StarterArg(string text, bool downloaded)
{
    var eq = text.IndexOf('=');
    // The first "=" splits the text, so a folder may itself contain one: "7=out/a=b" gives id 7
    // and folder "out/a=b". A missing "=", an empty id and an empty folder are refused.
    if (eq <= 0 || eq == text.Length - 1)
    {
        throw new ArgumentException($"expected ID=CATALOGUE_DIR, not \"{text}\"");
    }
    // The folder comes first and the id second, the reverse of their order in the argument.
    return new StarterBook(text[(eq + 1)..], text[..eq], downloaded);
}
