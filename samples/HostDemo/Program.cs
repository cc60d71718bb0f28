Console.WriteLine("host-demo: not built yet");
return 0;
