Console.WriteLine("duermevela-authoring: not built yet");
return 0;
