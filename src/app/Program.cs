using Quillbase.App;

return ClientApp.Execute(args, Console.Out, Console.Error);
