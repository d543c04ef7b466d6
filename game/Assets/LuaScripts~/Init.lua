print("Init")
