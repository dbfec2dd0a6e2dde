using Commando.Reliability;

// Reliability tools: fuzzing the loaders, killing progress writers, and the autopilot soak.
return Tool.Run(args);
