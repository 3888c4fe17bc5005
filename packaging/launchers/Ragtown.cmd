@echo off
rem Starts Ragtown from the folder this launcher is in. Options are passed on: Ragtown.cmd --help lists them.
"%~dp0Ragtown.Desktop.exe" %*
