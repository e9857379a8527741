/*
 * Runs DevServerProgram on the console's streams; its result becomes the exit code.
 */
using DevServer;

return await DevServerProgram.RunAsync(args, Console.In, Console.Out);
