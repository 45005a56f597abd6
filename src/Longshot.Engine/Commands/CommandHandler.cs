namespace Longshot.Engine.Commands;

/// <summary>Runs one console command; returns its result line or a wait that produces it later.</summary>
public delegate CommandResult CommandHandler(CommandContext context);
